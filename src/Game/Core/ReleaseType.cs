namespace Veltrane.GameFramework;

public enum ReleaseType
{
    NONE = 0,

    /// <summary>Development build.</summary>
    TEST = 1,

    /// <summary>Store build.</summary>
    RELEASE = 2,

    /// <summary>A store build that found its internal-test marker file.</summary>
    INNER = 3,
}
