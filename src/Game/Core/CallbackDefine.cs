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

    /// <summary>The result of a work, download or task: a code below 100 is a success (<see cref="Helper.IsSuccess"/>).</summary>
    public delegate void CompletedHandler(ErrorCode code, string msg, object? data);
}
