using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>The network time-outs, a data asset "config/game_setting.asset".</summary>
public sealed class GameSettingData : DataAsset
{
    public const string AssetPath = "config/game_setting.asset";
    public const int DefaultConnectTimeout = 20;
    public const int DefaultDownloadTimeout = 60;

    private static readonly GameSettingData s_defaults = new();
    private static GameSettingData? s_instance;

    public int HttpConnectTimeout = DefaultConnectTimeout;
    public int HttpDownloadTimeout = DefaultDownloadTimeout;

    /// <summary>
    /// The settings, loaded synchronously through the load module when none is held (again after the held asset
    /// was unloaded). When the asset cannot be loaded the defaults (20 and 60 seconds) stand in, so the time-outs
    /// are always set; the load module has logged why.
    /// </summary>
    public static GameSettingData Instance
    {
        get
        {
            if (!IsAlive(s_instance))
            {
                s_instance = null;
                LoadModule.Instance?.LoadAsset<GameSettingData>(AssetPath, loaded => s_instance = loaded, false, LoadPriority.NORMAL);
            }
            return s_instance ?? s_defaults;
        }
    }

    internal static void Reset() => s_instance = null;
}
