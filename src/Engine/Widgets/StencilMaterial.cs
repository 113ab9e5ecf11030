using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>
/// Shared materials for stencil masking, one per base material, stencil role and level, made on first use. A
/// mask raises the stencil level inside its graphic, the graphics below it draw where the level equals their
/// depth, and the mask lowers the level again after its children.
/// </summary>
public static class StencilMaterial
{
    private static readonly int s_stencilId = Shader.PropertyToID("_Stencil");
    private static readonly Dictionary<(Material Base, string Role, int Depth), Material> s_cache = [];

    /// <summary>Draws only where the stencil level equals <paramref name="depth"/>.</summary>
    public static Material Inside(Material baseMaterial, int depth) => Get(baseMaterial, WidgetShaders.MaskedName, depth);

    /// <summary>The mask graphic at level <paramref name="parentDepth"/> raising the level to one more inside it.</summary>
    public static Material Write(Material baseMaterial, int parentDepth) => Get(baseMaterial, WidgetShaders.MaskWriteName, parentDepth);

    /// <summary>The mask graphic again, taking level <paramref name="depth"/> back down (draws no colour).</summary>
    public static Material Pop(Material baseMaterial, int depth) => Get(baseMaterial, WidgetShaders.MaskPopName, depth);

    private static Material Get(Material baseMaterial, string role, int depth)
    {
        var key = (baseMaterial, role, depth);
        if (s_cache.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
        var shader = role switch
        {
            WidgetShaders.MaskedName => WidgetShaders.Masked,
            WidgetShaders.MaskWriteName => WidgetShaders.MaskWrite,
            _ => WidgetShaders.MaskPop,
        };
        var material = new Material(baseMaterial) { Name = $"{baseMaterial.Name} ({role} {depth})" };
        material.Shader = shader;
        material.SetInt(s_stencilId, depth);
        s_cache[key] = material;
        return material;
    }

    internal static void Reset() => s_cache.Clear();
}
