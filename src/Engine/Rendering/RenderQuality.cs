namespace Engine.Rendering;

/// <summary>The device's graphics class, used by effects that run only on capable devices.</summary>
public enum GraphicsTier
{
    Tier1 = 1,
    Tier2 = 2,
    Tier3 = 3,
}

/// <summary>
/// Rendering quality knobs besides the quality index (which <see cref="Engine.Platform.QualitySettings"/> holds):
/// the texture size reduction and the graphics tier.
/// </summary>
public static class RenderQuality
{
    private static int s_masterTextureLimit;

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
        s_masterTextureLimit = 0;
        ActiveTier = GraphicsTier.Tier3;
    }
}
