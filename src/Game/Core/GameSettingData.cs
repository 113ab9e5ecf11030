namespace Veltrane.GameFramework;

/// <summary>The network time-outs, a data asset "config/game_setting.asset".</summary>
public sealed class GameSettingData
{
    public const string AssetPath = "config/game_setting.asset";
    public const int DefaultConnectTimeout = 20;
    public const int DefaultDownloadTimeout = 60;

    private static GameSettingData? s_instance;

    public int HttpConnectTimeout = DefaultConnectTimeout;
    public int HttpDownloadTimeout = DefaultDownloadTimeout;

    /// <summary>
    /// The settings; until the load module can read the data asset, and whenever it cannot, the defaults
    /// (20 and 60 seconds) stand in, so the registry's time-outs are always set.
    /// </summary>
    public static GameSettingData Instance => s_instance ??= new GameSettingData();

    internal static void Reset() => s_instance = null;
}
