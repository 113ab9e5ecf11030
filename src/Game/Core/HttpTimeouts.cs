namespace Veltrane.GameFramework;

/// <summary>The network time-outs in force, applied from <see cref="GameSettingData"/> when the modules initialise.</summary>
public static class HttpTimeouts
{
    /// <summary>Seconds to wait for a connection of the HTTP client.</summary>
    public static int ConnectTimeoutSeconds { get; set; } = GameSettingData.DefaultConnectTimeout;

    /// <summary>Seconds of silence after which a ranged file download gives up.</summary>
    public static int DownloadTimeoutSeconds { get; set; } = GameSettingData.DefaultDownloadTimeout;
}
