using Engine.Scene;

namespace Engine.Platform;

/// <summary>Desktop stand-in of the host's utility class: activity restart and free disk space.</summary>
public sealed class HostUtils
{
    /// <summary>A desktop process has no activity to restart; the request is logged.</summary>
    public void RestartActivity() => EngineLog.Warning("RestartActivity: not available on the desktop");

    /// <summary>Free bytes on the volume of the writable data folder; 0 when unknown.</summary>
    public long GetAvailableDiskSize()
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(Application.DataFolder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"free disk space unknown: {e.Message}");
            return 0;
        }
    }
}
