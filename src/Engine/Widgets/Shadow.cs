using System.Numerics;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>Draws a copy of the geometry, offset and tinted, behind the graphic.</summary>
public class Shadow : BaseMeshEffect
{
    private readonly List<UIVertex> m_stream = [];
    private Color m_effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 m_effectDistance = new(1f, -1f);

    public Color EffectColor { get => m_effectColor; set { m_effectColor = value; Refresh(); } }
    public Vector2 EffectDistance { get => m_effectDistance; set { m_effectDistance = value; Refresh(); } }

    /// <summary>With it, the shadow's alpha is multiplied by the graphic's own vertex alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(m_stream);
        int original = m_stream.Count;
        var copies = new List<UIVertex>(original * (Copies.Length + 1));
        foreach (var offset in Copies)
            AppendCopy(copies, offset);
        copies.AddRange(m_stream.GetRange(0, original));
        vh.AddUIVertexTriangleStream(copies);
    }

    /// <summary>The offsets of the copies drawn under the graphic.</summary>
    protected virtual Vector2[] Copies => [m_effectDistance];

    private void AppendCopy(List<UIVertex> output, Vector2 offset)
    {
        foreach (var source in m_stream)
        {
            var v = source;
            v.Position += new Vector3(offset, 0f);
            var color = m_effectColor;
            if (UseGraphicAlpha) color.A *= source.Color.A;
            v.Color = color;
            output.Add(v);
        }
    }
}
