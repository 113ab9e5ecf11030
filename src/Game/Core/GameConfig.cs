/*
 * Holds the settings that the framework reads through static members. GameMain.Start calls Init
 * before it sets up the hot-fix settings, the task manager and the module registry. Init keeps a
 * reference to the caller's GameData and writes the switches into it, so the entry node and this
 * class share one object. It then copies the device facts and reads the language and kingdom from
 * the preference store. Reset clears the per-run values; the screen size and device descriptions
 * stay until the next Init overwrites them.
 */
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>Run-time settings derived at start-up from the configuration, the device and the preference store.</summary>
public static class GameConfig
{
    public const string RightToLeftLanguage = "arab";

    public static bool IsInited { get; private set; }

    public static GameData? gameData { get; private set; }

    public static ConfigData appData => ConfigData.Instance;

    public static PlatformType Platform => PlatformType.Android;

    public static string PlatformName => ConstDefine.PLATFORM_NAME;

    public static string Language { get; set; } = string.Empty;

    /// <summary>
    /// The match is exact and case-sensitive, so "Arab" counts as left-to-right.
    /// </summary>
    public static bool IsRTL => Language == RightToLeftLanguage;

    public static int Kingdom { get; set; }

    public static string LuaPersistentData { get; set; } = string.Empty;

    public static int width { get; set; }

    public static int height { get; set; }

    public static int realWidth { get; private set; }

    public static int realHeight { get; private set; }

    public static bool IsUIDesignLTR => true;

    /// <summary>Whether information lines are logged; setting it moves the log threshold to LOG or ERROR.</summary>
    public static bool LogEnable
    {
        // Reads false while gameData is null, whatever the logger's own threshold is.
        get => gameData?.LogLevel == Debuger.Level.LOG;
        set
        {
            Debuger.Level level = value ? Debuger.Level.LOG : Debuger.Level.ERROR;
            // Before Init only the logger's threshold moves, and Init later replaces it with the
            // level in its GameData.
            if (gameData is not null)
                gameData.LogLevel = level;
            Debuger.LogLevel = level;
        }
    }

    public static bool DownloadTaskFirst { get; set; } = true;

    public static string DeviceModel { get; private set; } = string.Empty;

    public static string GraphicsDeviceName { get; private set; } = string.Empty;

    public static string SystemVersion { get; private set; } = string.Empty;

    public static string UserId { get; set; } = string.Empty;

    public static string DeviceID { get; private set; } = string.Empty;

    public static bool SupportInstancing { get; private set; }

    public static bool iPhoneX { get; set; }

    /// <summary>
    /// The language code for building file paths: the current code when it is a plain name (letters, digits,
    /// "_" and "-"), else the system's default, so that a stored or script-set code can never reach outside a folder.
    /// </summary>
    public static string LanguageForPath => IsPlainName(Language) ? Language : ConfigData.Language;

    public static void Init(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ConfigData config = ConfigData.Instance;
        gameData = data;
        realWidth = Screen.Width;
        realHeight = Screen.Height;
        // These four switches overwrite whatever the entry node carried. LogLevel is not among
        // them, so outside the builds tested below it keeps the node's value.
        data.ErrorPanelEnable = true;
        data.LuaDebugEnable = false;
        data.GuideEnable = true;
        data.PayEnable = true;
        // A RELEASE build that is neither UWA nor inner test ends with level ERROR, no error panel
        // and payment on; the other two also lose payment.
        if (config.Release == ReleaseType.RELEASE || config.IsUWA || config.IsInnerTest)
        {
            data.LogLevel = Debuger.Level.ERROR;
            data.ErrorPanelEnable = false;
        }
        if (config.IsUWA || config.IsInnerTest)
            data.PayEnable = false;
        // Must follow the choices above, or the logger would run at a level that data no longer
        // holds.
        Debuger.LogLevel = data.LogLevel;

        DeviceModel = DeviceInfo.DeviceModel;
        GraphicsDeviceName = DeviceInfo.GraphicsDeviceName;
        SystemVersion = DeviceInfo.SystemVersion;
        DeviceID = DeviceInfo.DeviceId(config.ProjectName + config.BundleId, AppFolders.Data);
        SupportInstancing = DeviceInfo.SupportsInstancing;

        ReadLanguagePreference();
        Kingdom = PreferenceStore.GetInt(PrefsKeyDefine.KINGDOM, 0);
        ScriptDebugger.Enabled = data.LuaDebugEnable;
        // Set last, so a first Init that throws part-way leaves it false.
        IsInited = true;
    }

    /// <summary>Takes the language the player chose, or the configured one when none was chosen.</summary>
    public static void ReadLanguagePreference() => Language = PreferenceStore.GetString(PrefsKeyDefine.LANGUAGE, ConfigData.Language);

    /// <summary>
    /// Null and empty fail, which sends LanguageForPath to the configured language. "zh-CN" passes,
    /// while "../x" fails at its first dot.
    /// </summary>
    public static bool IsPlainName(string? code)
    {
        if (string.IsNullOrEmpty(code))
            return false;
        foreach (char c in code)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
                return false;
        }
        return true;
    }

    internal static void Reset()
    {
        IsInited = false;
        gameData = null;
        Language = string.Empty;
        Kingdom = 0;
        LuaPersistentData = string.Empty;
        width = 0;
        height = 0;
        UserId = string.Empty;
        DeviceID = string.Empty;
        iPhoneX = false;
        DownloadTaskFirst = true;
    }
}
