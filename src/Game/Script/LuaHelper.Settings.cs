using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>Settings and quality: the player's kingdom, language and frame rate, kept in the preference store, and the quality presets.</summary>
public static partial class LuaHelper
{
    public static void SetKingdom(int kingdom)
    {
        GameConfig.Kingdom = kingdom;
        PreferenceStore.SetInt(PrefsKeyDefine.KINGDOM, kingdom);
    }

    public static void SetLanguage(string lang)
    {
        GameConfig.Language = lang;
        PreferenceStore.SetString(PrefsKeyDefine.LANGUAGE, lang);
    }

    public static void SetTargetFrameRate(int fps)
    {
        PreferenceStore.SetInt(PrefsKeyDefine.FPS, fps);
        Application.TargetFrameRate = fps;
    }

    public static void InitQuality() => QualityHelper.InitQuality();

    public static int GetQualityDeviceLevel() => QualityHelper.DeviceLevel;

    public static QualitySettingLevel GetQualitySettingDefaultLevel() => QualityHelper.DefaultLevel;

    public static QualitySettingLevel GetQualitySettingLevel() => QualityHelper.Level;

    /// <summary>Stores the preset and applies it.</summary>
    public static void SetQualitySettingLevel(QualitySettingLevel level) => QualityHelper.Level = level;

    /// <summary>The engine's current quality index.</summary>
    public static int GetQualityLevel() => QualityHelper.GetQualityLevel();

    /// <summary>Switches the development error panel; answers <paramref name="enable"/>.</summary>
    public static bool SetErrorPanel(bool enable)
    {
        if (GameConfig.gameData is { } data)
            data.ErrorPanelEnable = enable;
        return enable;
    }
}
