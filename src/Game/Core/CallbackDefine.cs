namespace Veltrane.GameFramework;

/// <summary>The callback signatures shared by loads, downloads and works.</summary>
public static class CallbackDefine
{
    /// <summary>The loaded asset, bundle or instance, or null when nothing could be loaded.</summary>
    public delegate void LoadHandler(object? data);

    /// <summary>Progress from 0 to 1.</summary>
    public delegate void ProgressHandler(float progress);

    /// <summary>Progress from 0 to 1 and the total size in megabytes.</summary>
    public delegate void DownloadProgressHandler(float progress, float totalSize);
}
