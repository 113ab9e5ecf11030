namespace Veltrane.GameFramework;

/// <summary>Paths of the configuration data assets and the modules that read them.</summary>
public static class AssetDefine
{
    public const string AB_MAPPING = "config/ab_mapping.asset";
    public const string AB_PERSISTENT = "config/ab_persistent.asset";
    public const string AB_CACHING = "config/ab_caching.asset";

    /// <summary>Read by the sound module.</summary>
    public const string SOUND_MAPPING = "config/sound_mapping.asset";

    /// <summary>Read by the template pool.</summary>
    public const string SUBSTITUTE_MAPPING = "config/substitute_mapping.asset";

    /// <summary>Read by the atlas module, in the path "{0}/{1}.asset" with "ui".</summary>
    public const string ATLAS_PADDING = "atlas_tp_padding";

    /// <summary>Read by the atlas module.</summary>
    public const string EMOJI_PADDING = "config/EmojiConfig.asset";

    /// <summary>Read by the game settings.</summary>
    public const string GAME_SETTING = "config/game_setting.asset";
}
