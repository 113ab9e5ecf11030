using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>Writes every vertex's position, normalised over a rect, into its second uv channel, for effect shaders that work across the whole graphic.</summary>
internal static class RectUv1
{
    public static void Write(VertexHelper vh, Rect rect)
    {
        float width = rect.Width, height = rect.Height;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var vertex = vh.PopulateUIVertex(i);
            vertex.Uv1 = new(width == 0f ? 0f : (vertex.Position.X - rect.XMin) / width, height == 0f ? 0f : (vertex.Position.Y - rect.YMin) / height);
            vh.SetUIVertex(vertex, i);
        }
    }
}
