using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// A mesh effect that colours its graphic's vertices with a gradient through <see cref="colors"/>: by x
/// (horizontal, left to right) or by y (vertical, top to bottom), over the whole mesh or, for a vertical gradient
/// with <see cref="ActInEachLine"/>, over each line of a text separately. The vertex colours are replaced.
/// </summary>
public class Gradient : BaseMeshEffect
{
    public enum GradientDirect
    {
        Vertical = 0,
        Horizontal = 1,
    }

    // Quads come as six vertices in the triangle stream; the first two of each tell where a text line starts.
    private const int QuadVertices = 6;
    private static readonly List<UIVertex> s_stream = [];

    public GradientDirect Direct = GradientDirect.Vertical;
    public Color32[] colors = [new(255, 255, 255, 255), new(0, 0, 0, 255)];
    public float step;
    public float MaxPrecent;
    public Graphic? graphic;
    public bool ActInEachLine;

    /// <summary>Two colours, from the top (or left) to the bottom (or right).</summary>
    public void SetGradientColor(Color32 color1, Color32 color2)
    {
        colors = [color1, color2];
        Refresh();
    }

    /// <summary>The colour at <paramref name="percent"/> of the way (capped just below 1), blended between its two neighbouring colours.</summary>
    public Color32 GetGradientColor(float percent)
    {
        percent = Math.Min(percent, 0.99999f);
        float position = percent / step;
        int i = Math.Clamp((int)MathF.Floor(position), 0, colors.Length - 2);
        return Lerp(colors[i], colors[i + 1], position - i);
    }

    public Color32[] GetColor() => colors;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        if (colors is not { Length: >= 2 })
        {
            Debuger.LogError("颜色数量必须大于等于2");
            return;
        }
        graphic ??= Graphic;
        step = 1f / (colors.Length - 1);
        vh.GetUIVertexStream(s_stream);
        if (s_stream.Count == 0) return;
        if (Direct == GradientDirect.Vertical && ActInEachLine)
        {
            int start = 0;
            for (int quad = QuadVertices; quad + 1 < s_stream.Count; quad += QuadVertices)
            {
                if (!StartsLine(quad)) continue;
                ColourRange(start, quad);
                start = quad;
            }
            ColourRange(start, s_stream.Count);
        }
        else
        {
            ColourRange(0, s_stream.Count);
        }
        vh.AddUIVertexTriangleStream(s_stream);
    }

    /// <summary>A quad starts a new line when it lies left of the quad before it.</summary>
    private static bool StartsLine(int quad) =>
        s_stream[quad].Position.X < s_stream[quad - QuadVertices].Position.X
        || s_stream[quad + 1].Position.X < s_stream[quad + 1 - QuadVertices].Position.X;

    private void ColourRange(int start, int end)
    {
        bool vertical = Direct == GradientDirect.Vertical;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = start; i < end; i++)
        {
            float value = vertical ? s_stream[i].Position.Y : s_stream[i].Position.X;
            min = Math.Min(min, value);
            max = Math.Max(max, value);
        }
        float extent = max - min;
        for (int i = start; i < end; i++)
        {
            var vertex = s_stream[i];
            float value = vertical ? vertex.Position.Y : vertex.Position.X;
            // A range of no extent (a line of one height, a single column) takes the first colour, never NaN.
            float percent = extent <= 0f ? 0f : vertical ? (max - value) / extent : (value - min) / extent;
            var c = GetGradientColor(percent);
            vertex.Color = Color.FromBytes(c.R, c.G, c.B, c.A);
            s_stream[i] = vertex;
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
