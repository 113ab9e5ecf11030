using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// Chooses the rendering quality: the preset stored in the preference store or, on a device without one yet,
/// the device class that the device service answers; maps the preset to the engine's quality index and sets the
/// frame rate. Main thread only.
/// </summary>
public static class QualityHelper
{
    private const int HighFrameRate = 60;
    private const int LowFrameRate = 30;

    /// <summary>Allows the lowest engine index while no device class is stored.</summary>
    public static bool EnableVeryLow = true;

    /// <summary>Run when the device service's answer has set the preset.</summary>
    public static Action? defaultLevelChanged;

    /// <summary>
    /// Starts a device query for a project name and calls back with (success, level, adjustLeft, adjustRight);
    /// installed by the device-quality service. Without one, a first start keeps the engine's quality.
    /// </summary>
    public static Action<string, Action<bool, int, int, int>>? DeviceQuery { get; set; }

    /// <summary>The stored preset, <see cref="QualitySettingLevel.LOW"/> when none; setting stores and applies it.</summary>
    public static QualitySettingLevel Level
    {
        get => (QualitySettingLevel)PreferenceStore.GetInt(PrefsKeyDefine.QUALITY_SETTING_LEVEL, (int)QualitySettingLevel.LOW);
        set
        {
            PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_SETTING_LEVEL, (int)value);
            ApplyQualitySettingLevel(value);
        }
    }

    /// <summary>The stored device class, 0 when none.</summary>
    public static int DeviceLevel => PreferenceStore.GetInt(PrefsKeyDefine.QUALITY_DEVICE_LEVEL, 0);

    public static QualitySettingLevel DefaultLevel => DeviceLevelToQualitySettingLevel(DeviceLevel);

    public static QualitySettingLevel DeviceLevelToQualitySettingLevel(int level) => level switch
    {
        >= 3 => QualitySettingLevel.HIGH,
        2 => QualitySettingLevel.MEDIUM,
        _ => QualitySettingLevel.LOW,
    };

    /// <summary>
    /// Sets the engine's quality index: 1 to 3 once a device class is known (or the lowest index is not allowed),
    /// 0 to 2 before. Values outside the three presets are ignored.
    /// </summary>
    public static void ApplyQualitySettingLevel(QualitySettingLevel level)
    {
        if (!Enum.IsDefined(level))
            return;
        int offset = DeviceLevel != 0 || !EnableVeryLow ? 1 : 0;
        QualitySettings.SetQualityLevel((int)level + offset);
    }

    public static int GetQualityLevel() => QualitySettings.GetQualityLevel();

    /// <summary>Applies the stored preset, or asks the device service for one when none is stored.</summary>
    public static void InitQuality()
    {
        if (PreferenceStore.HasKey(PrefsKeyDefine.QUALITY_SETTING_LEVEL))
        {
            ApplyQualitySettingLevel(Level);
            return;
        }
        if (DeviceQuery is null)
        {
            Debuger.LogWarning("QualityHelper: no device query service; quality stays as it is", context: null);
            return;
        }
        DeviceQuery(ConfigData.GameName, OnQueryDevice);
    }

    /// <summary>The device query's answer: on success the preset follows the device class, and so does the frame rate unless one is stored.</summary>
    public static void OnQueryDevice(bool success, int level, int adjustLeft, int adjustRight)
    {
        if (!success)
            return;
        defaultLevelChanged?.Invoke();
        QualitySettingLevel preset = DeviceLevelToQualitySettingLevel(level);
        Level = preset;
        int stored = PreferenceStore.GetInt(PrefsKeyDefine.FPS, 0);
        Application.TargetFrameRate = stored != 0 ? stored : preset == QualitySettingLevel.HIGH ? HighFrameRate : LowFrameRate;
    }
}
