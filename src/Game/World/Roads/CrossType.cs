namespace Veltrane.GameFramework;

/// <summary>The three cut pairs of a road crossing: where the through road enters, where it leaves, and the ending road's pair.</summary>
public enum CrossType
{
    IN = 0,
    OUT = 1,
    CROSS = 2,
    COUNT = 3,
}
