namespace Veltrane.GameFramework;

/// <summary>How urgent a load or download is; a lower value is more urgent. <see cref="COUNT"/> is the number of lists.</summary>
public enum LoadPriority
{
    HIGH = 0,
    NORMAL = 1,
    LOWER = 2,
    COUNT = 3,
}
