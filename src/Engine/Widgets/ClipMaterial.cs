using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>The form of a material with the shader's rect clipping on, one per base material.</summary>
internal static class ClipMaterial
{
    public const string Keyword = "UI_CLIP_RECT";
    private static readonly Dictionary<Material, Material> s_cache = new(ReferenceEqualityComparer.Instance);

    public static void Reset() => s_cache.Clear();

    public static Material For(Material baseMaterial)
    {
        if (s_cache.TryGetValue(baseMaterial, out var cached) && !cached.IsDestroyed) return cached;
        var material = new Material(baseMaterial);
        material.EnableKeyword(Keyword);
        s_cache[baseMaterial] = material;
        return material;
    }
}
