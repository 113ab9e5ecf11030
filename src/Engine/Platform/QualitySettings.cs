namespace Engine.Platform;

/// <summary>The engine's rendering quality index (0 lowest) and texture size reduction, read by the renderer.</summary>
public static class QualitySettings
{
    /// <summary>Number of quality levels; the index runs from 0 to <c>LevelCount - 1</c>.</summary>
    public const int LevelCount = 6;

    private static int s_level = 3;

    public static event Action<int>? LevelChanged;

    public static int GetQualityLevel() => s_level;

    /// <summary>Sets the index, clamped to the existing levels.</summary>
    public static void SetQualityLevel(int level)
    {
        int clamped = Math.Clamp(level, 0, LevelCount - 1);
        if (clamped == s_level)
            return;
        s_level = clamped;
        LevelChanged?.Invoke(clamped);
    }

    /// <summary>0 draws textures at full size; each step halves them.</summary>
    public static int MasterTextureLimit { get; set; }

    internal static void Reset()
    {
        s_level = 3;
        MasterTextureLimit = 0;
        LevelChanged = null;
    }
}
