namespace Engine.Rendering;

/// <summary>The device's graphics class, used by effects that run only on capable devices.</summary>
public enum GraphicsTier
{
    Tier1 = 1,
    Tier2 = 2,
    Tier3 = 3,
}

/// <summary>Rendering quality settings: the quality index, the texture size reduction and the graphics tier.</summary>
public static class QualitySettings
{
    public const int DefaultLevel = 3;

    private static int s_level = DefaultLevel;
    private static int s_masterTextureLimit;

    /// <summary>Names of the quality levels, by index.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    /// <summary>The quality index, clamped to the defined levels.</summary>
    public static int QualityLevel
    {
        get => s_level;
        set
        {
            int level = System.Math.Clamp(value, 0, Names.Count - 1);
            if (level == s_level) return;
            s_level = level;
            QualityLevelChanged?.Invoke(level);
        }
    }

    public static event Action<int>? QualityLevelChanged;

    /// <summary>
    /// Texture size reduction: 0 draws textures at full size, each step halves them. Applies to textures with a
    /// mipmap chain (their first mip levels are skipped); others are always drawn at full size.
    /// </summary>
    public static int MasterTextureLimit
    {
        get => s_masterTextureLimit;
        set => s_masterTextureLimit = System.Math.Max(0, value);
    }

    /// <summary>The active graphics tier; the desktop's GL 3.3 devices count as the highest.</summary>
    public static GraphicsTier ActiveTier { get; set; } = GraphicsTier.Tier3;

    internal static void Reset()
    {
        s_level = DefaultLevel;
        s_masterTextureLimit = 0;
        ActiveTier = GraphicsTier.Tier3;
        QualityLevelChanged = null;
    }
}
