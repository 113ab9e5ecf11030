using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>An interface graphic that draws nothing but catches pointer hits, so that its node blocks touches to everything under it.</summary>
public class EmptyRaycast : MaskableGraphic
{
    /// <summary>A mask component this graphic was cached against, or none.</summary>
    public Mask? m_Mask;

    public Mask? CachedMask
    {
        get => m_Mask;
        set => m_Mask = value;
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
