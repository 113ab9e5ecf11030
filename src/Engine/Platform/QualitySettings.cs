namespace Engine.Platform;

/// <summary>The engine's rendering quality index (0 lowest), read by the renderer.</summary>
public static class QualitySettings
{
    /// <summary>Number of quality levels; the index runs from 0 to <c>LevelCount - 1</c>.</summary>
    public const int LevelCount = 6;

    private const int DefaultLevel = 3;

    private static int s_level = DefaultLevel;

    public static int GetQualityLevel() => s_level;

    /// <summary>Sets the index, clamped to the existing levels.</summary>
    public static void SetQualityLevel(int level) => s_level = Math.Clamp(level, 0, LevelCount - 1);

    internal static void Reset() => s_level = DefaultLevel;
}
