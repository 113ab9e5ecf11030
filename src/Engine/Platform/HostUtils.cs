using Engine.Scene;

namespace Engine.Platform;

/// <summary>Desktop stand-in of the host's utility class ("com.utils.Utils"): activity restart and free disk space.</summary>
public sealed class HostUtils
{
    /// <summary>
    /// What restarting the activity means on the desktop: the game sets this to its own restart, since a desktop
    /// process has no activity to start again. Without it the request is only logged.
    /// </summary>
    public static Action? RestartHandler { get; set; }

    public void RestartActivity()
    {
        if (RestartHandler is { } restart)
            restart();
        else
            EngineLog.Warning("RestartActivity: nothing restarts the game on the desktop");
    }

    /// <summary>Free bytes on the volume of the writable data folder.</summary>
    public long GetAvailableDiskSize() => FreeBytes(Application.DataFolder);

    /// <summary>Free bytes on the volume holding <paramref name="folder"/>; 0 when unknown, never negative.</summary>
    public static long FreeBytes(string folder)
    {
        try
        {
            return Math.Max(0L, new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"free disk space unknown: {e.Message}");
            return 0;
        }
    }

    internal static void Reset() => RestartHandler = null;
}
