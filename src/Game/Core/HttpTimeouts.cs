namespace Veltrane.GameFramework;

/// <summary>The ranged-download time-out in force, applied from <see cref="GameSettingData"/> when the modules initialise.</summary>
public static class HttpTimeouts
{
    /// <summary>Seconds of silence after which a ranged file download gives up.</summary>
    public static int DownloadTimeoutSeconds { get; set; } = GameSettingData.DefaultDownloadTimeout;
}
