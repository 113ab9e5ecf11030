using Engine.Assets;
using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>A graphic that rect masks clip and stencil masks cut out, and that reports changes of its cull state.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool m_maskable = true;

    /// <summary>Raised with the new state when the graphic becomes culled or visible again.</summary>
    public WidgetEvent<bool> OnCullStateChanged { get; } = new();

    public bool Maskable
    {
        get => m_maskable;
        set
        {
            if (m_maskable == value) return;
            m_maskable = value;
            SetMaterialDirty();
        }
    }

    public override void OnCullingChanged()
    {
        base.OnCullingChanged();
        OnCullStateChanged.Invoke(CanvasRenderer.Cull);
    }

    /// <summary>Inside <paramref name="stencilDepth"/> stencil masks, draws only where every one of them drew.</summary>
    public override Material GetModifiedMaterial(Material baseMaterial, int stencilDepth) =>
        m_maskable && stencilDepth > 0 ? StencilMaterial.Inside(baseMaterial, stencilDepth) : baseMaterial;
}
