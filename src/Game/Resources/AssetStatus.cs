namespace Veltrane.GameFramework;

/// <summary>Where a content file lives.</summary>
public enum AssetStatus
{
    /// <summary>In the read-only package folder.</summary>
    BUILT_IN = 0,

    /// <summary>Belongs in the writable data folder and has not been seen there yet.</summary>
    REMOTE = 1,

    /// <summary>Found in the writable data folder.</summary>
    DOWNLOADED = 2,
}
