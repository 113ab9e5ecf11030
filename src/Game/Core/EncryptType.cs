namespace Veltrane.GameFramework;

/// <summary>How bundle files are disguised: not at all, or by leading filler bytes.</summary>
public enum EncryptType
{
    NONE = 0,
    OFFSET = 1,
}
