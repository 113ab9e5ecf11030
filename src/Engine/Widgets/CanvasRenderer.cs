using Engine.Mathematics;
namespace Engine.Widgets;

/// <summary>
/// What the canvas reads of a graphic when it batches: the cull flag (a culled graphic is not drawn, its node
/// stays active) and the tint and alpha that colour transitions fade without rebuilding the graphic's geometry.
/// </summary>
public sealed class CanvasRenderer
{
    private readonly Graphic m_owner;
    private bool m_cull;
    private Color m_color = Color.White;

    internal CanvasRenderer(Graphic owner) => m_owner = owner;

    public bool Cull
    {
        get => m_cull;
        set
        {
            if (m_cull == value) return;
            m_cull = value;
            m_owner.MarkCanvasDirty();
        }
    }

    /// <summary>Multiplies the graphic's vertex colours when drawn.</summary>
    public Color Color
    {
        get => m_color;
        set
        {
            if (m_color == value) return;
            m_color = value;
            m_owner.MarkCanvasDirty();
        }
    }

    public float GetAlpha() => m_color.A;

    public void SetAlpha(float alpha) => Color = new Color(m_color.R, m_color.G, m_color.B, alpha);
}
