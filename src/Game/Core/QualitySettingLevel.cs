namespace Veltrane.GameFramework;

/// <summary>The rendering quality presets offered to the player.</summary>
public enum QualitySettingLevel
{
    LOW = 0,
    MEDIUM = 1,
    HIGH = 2,
}
