/*
 * Holds the names under which preferences are stored, and builds one more key from the package
 * code at run time. Changing a constant's text leaves values saved under the old name unread.
 */
namespace Veltrane.GameFramework;

/// <summary>Every preference key of the framework.</summary>
public static class PrefsKeyDefine
{
    public const string FPS = "__KEY_FPS__";
    public const string QUALITY_SETTING_LEVEL = "__KEY_QUALITY_SETTING_LEVEL_NN__";
    public const string QUALITY_DEVICE_LEVEL = "__KEY_QUALITY_DEVICE_LEVEL__";
    public const string QUALITY_ADJUST_LEFT = "__KEY_QUALITY_ADJUST_LEFT__";
    public const string QUALITY_ADJUST_RIGHT = "__KEY_QUALITY_ADJUST_RIGHT__";
    public const string LANGUAGE = "__KEY_LANGUAGE__";
    public const string KINGDOM = "__KEY_KINGDOM__";
    public const string MUSIC_MUTE = "__KEY_MUSIC_MUTE__";
    public const string SOUND_MUTE = "__KEY_SOUND_MUTE__";
    public const string SOUND_ACF_CODE = "__SOUND_ACF_CODE__";
    public const string PACKAGE_CODE = "__KEY_PACKAGE_CODE__";
    /// <summary>
    /// Template for APP_RES_VERSION: package code 7 gives __KEY_RES_VERSION_7__.
    /// </summary>
    public const string APP_RES_VERSION_FORMAT = "__KEY_RES_VERSION_{0}__";
    public const string NEED_CHECK_SPLIT_ASSET = "NEED_CHECK_SPLIT_ASSET";

    /// <summary>
    /// Null until the first read; a package code that changes later is not picked up while this is
    /// set.
    /// </summary>
    private static string? s_appResVersion;

    /// <summary>The installed content version's key, built with the package code on first use and kept.</summary>
    public static string APP_RES_VERSION => s_appResVersion ??= string.Format(APP_RES_VERSION_FORMAT, ConfigData.Instance.PackageCode);

    /// <summary>
    /// Makes the next read of APP_RES_VERSION format the key again.
    /// </summary>
    internal static void Reset() => s_appResVersion = null;
}
