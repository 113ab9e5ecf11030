/*
 * Draws one coloured quad whose texture coordinates come from the uv rectangle; a new texture
 * marks both mesh and material dirty, a new uv rectangle only the mesh.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>Draws a texture (a render target, a downloaded picture) over the rectangle, showing the part given by the uv rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] private Texture? m_texture;
    [SerializeField] private Rect m_uvRect = new(0, 0, 1, 1);

    public virtual Texture? Texture
    {
        get => m_texture;
        set
        {
            if (ReferenceEquals(m_texture, value)) return;
            m_texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public Rect UvRect { get => m_uvRect; set { m_uvRect = value; SetVerticesDirty(); } }

    /// <summary>
    /// A missing or destroyed texture falls back to white, so the result is never null.
    /// </summary>
    public override Texture MainTexture => m_texture is { IsDestroyed: false } t ? t : Texture2D.WhiteTexture;

    public override void SetNativeSize()
    {
        if (m_texture is not { IsDestroyed: false } t) return;
        var rt = RectTransform;
        // With the anchors together their span is zero and the size delta is the whole size: a 256
        // by 128 texture with uv size 0.5 by 1 gives 128 by 128.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(t.Width * m_uvRect.Width, t.Height * m_uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh) => AddQuad(vh, RectTransform.Rect, Color, m_uvRect);
}
