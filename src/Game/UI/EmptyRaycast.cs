using Engine.Rendering;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// An interface graphic that draws nothing but catches pointer hits, so that its node blocks touches to everything
/// under it. Inside stencil masks it takes the masked material like any maskable graphic, unless it was cached
/// against a mask of its own (<see cref="m_Mask"/>), when it keeps its base material.
/// </summary>
public class EmptyRaycast : MaskableGraphic
{
    /// <summary>A mask component this graphic was cached against, or none.</summary>
    public Mask? m_Mask;

    public Mask? CachedMask
    {
        get => m_Mask;
        set => m_Mask = value;
    }

    public override Material GetModifiedMaterial(Material baseMaterial, int stencilDepth) =>
        m_Mask is null ? base.GetModifiedMaterial(baseMaterial, stencilDepth) : baseMaterial;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
