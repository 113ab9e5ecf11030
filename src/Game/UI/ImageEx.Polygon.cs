using System.Numerics;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

// Polygon sprites: the sprite's own mesh mapped into the drawing rect, or, sliced, cut along the four inner lines
// of its border so that each piece stretches with its cell; and the hit test against the triangles drawn.
public partial class ImageEx
{
    private static readonly List<Vector2> s_Uvs = [];
    private static readonly List<int> s_Triangles = [];
    private static readonly float[] s_VertScratch_Dx = new float[4], s_VertScratch_Dy = new float[4];
    private static readonly float[] s_UVScratch_Dx = new float[4], s_UVScratch_Dy = new float[4];
    private static readonly float[] sign = new float[3];
    private static readonly int[] splitTriRightCache = new int[5], splitTriLeftCache = new int[5];

    /// <summary>Positions (z 0) of the polygon mesh last built while <see cref="usePolyRaycastTarget"/> was on.</summary>
    private Vector3[]? m_PolyMeshVertices;

    /// <summary>The triangles over <see cref="m_PolyMeshVertices"/>.</summary>
    private int[]? m_PolyMeshTriangles;

    /// <summary>
    /// With <see cref="usePolyMesh"/> and <see cref="usePolyRaycastTarget"/> a press counts only inside one of the
    /// polygon's triangles as last drawn; otherwise anywhere in the rect.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Engine.Rendering.Camera? eventCamera)
    {
        if (!m_UsePolyMesh || !m_UsePolyRaycastTarget || m_PolyMeshVertices is not { } vertices || m_PolyMeshTriangles is not { } triangles)
            return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
            if (InTriangle(local, vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]])) return true;
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);

        static float Side(Vector2 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    }

    /// <summary>Each uv point of the sprite's mesh placed in the drawing rect as it lies in the sprite's uv rectangle.</summary>
    private void GenerateSimplePolygon(VertexHelper vh)
    {
        var s = ActiveSprite!;
        var rect = GetDrawingRect(PreserveAspect);
        var outer = OuterUv;
        int start = vh.CurrentVertCount;
        var positions = m_UsePolyRaycastTarget ? new Vector3[s.Uvs.Count] : null;
        for (int i = 0; i < s.Uvs.Count; i++)
        {
            var uv = s.Uvs[i];
            var position = new Vector3(
                rect.XMin + rect.Width * (uv.X - outer.XMin) / outer.Width,
                rect.YMin + rect.Height * (uv.Y - outer.YMin) / outer.Height, 0f);
            vh.AddVert(position, Color, uv);
            if (positions is not null) positions[i] = position;
        }
        for (int i = 0; i + 2 < s.Triangles.Count; i += 3)
            vh.AddTriangle(start + s.Triangles[i], start + s.Triangles[i + 1], start + s.Triangles[i + 2]);
        KeepForHitTest(positions, s.Triangles);
    }

    /// <summary>
    /// Nine cells as a sliced image has them; the polygon is cut along the border's inner lines in uv space, and
    /// each point is mapped through the cell it lies in (a point on a line belongs to the lower cell).
    /// </summary>
    private void GenerateSlicedPolygon(VertexHelper vh)
    {
        var s = ActiveSprite!;
        if (!HasBorder)
        {
            GenerateSimplePolygon(vh);
            return;
        }
        var rect = RectTransform.Rect;
        var outer = OuterUv;
        var padding = GetPadding() / PixelsPerUnit;
        var border = AdjustBorders(s.Border / PixelsPerUnit, rect.Size);
        float texW = s.Texture.Width, texH = s.Texture.Height;
        (s_VertScratch_Dx[0], s_VertScratch_Dx[1], s_VertScratch_Dx[2], s_VertScratch_Dx[3]) =
            (rect.XMin + padding.X, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax - padding.Z);
        (s_VertScratch_Dy[0], s_VertScratch_Dy[1], s_VertScratch_Dy[2], s_VertScratch_Dy[3]) =
            (rect.YMin + padding.Y, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax - padding.W);
        (s_UVScratch_Dx[0], s_UVScratch_Dx[1], s_UVScratch_Dx[2], s_UVScratch_Dx[3]) =
            (outer.XMin, outer.XMin + s.Border.X / texW, outer.XMax - s.Border.Z / texW, outer.XMax);
        (s_UVScratch_Dy[0], s_UVScratch_Dy[1], s_UVScratch_Dy[2], s_UVScratch_Dy[3]) =
            (outer.YMin, outer.YMin + s.Border.Y / texH, outer.YMax - s.Border.W / texH, outer.YMax);

        s_Uvs.Clear();
        s_Uvs.AddRange(s.Uvs);
        s_Triangles.Clear();
        s_Triangles.AddRange(s.Triangles);
        const float vertical = MathF.PI / 2f, horizontal = 0f;
        if (s_UVScratch_Dx[1] != 0f) NewLineCut(s_Uvs, s_Triangles, new Vector2(s_UVScratch_Dx[1], 0f), vertical);
        if (s_UVScratch_Dx[2] != 0f) NewLineCut(s_Uvs, s_Triangles, new Vector2(s_UVScratch_Dx[2], 0f), vertical);
        if (s_UVScratch_Dy[1] != 0f) NewLineCut(s_Uvs, s_Triangles, new Vector2(0f, s_UVScratch_Dy[1]), horizontal);
        if (s_UVScratch_Dy[2] != 0f) NewLineCut(s_Uvs, s_Triangles, new Vector2(0f, s_UVScratch_Dy[2]), horizontal);

        int start = vh.CurrentVertCount;
        var positions = m_UsePolyRaycastTarget ? new Vector3[s_Uvs.Count] : null;
        for (int i = 0; i < s_Uvs.Count; i++)
        {
            var uv = s_Uvs[i];
            var position = new Vector3(Map(uv.X, s_UVScratch_Dx, s_VertScratch_Dx), Map(uv.Y, s_UVScratch_Dy, s_VertScratch_Dy), 0f);
            vh.AddVert(position, Color, uv);
            if (positions is not null) positions[i] = position;
        }
        var kept = positions is null ? null : new List<int>(s_Triangles.Count);
        for (int i = 0; i + 2 < s_Triangles.Count; i += 3)
        {
            var first = s_Uvs[s_Triangles[i]];
            if (!FillCenter && Slot(first.X, s_UVScratch_Dx) == 1 && Slot(first.Y, s_UVScratch_Dy) == 1) continue;
            vh.AddTriangle(start + s_Triangles[i], start + s_Triangles[i + 1], start + s_Triangles[i + 2]);
            kept?.AddRange([s_Triangles[i], s_Triangles[i + 1], s_Triangles[i + 2]]);
        }
        KeepForHitTest(positions, kept);
    }

    private void KeepForHitTest(Vector3[]? positions, IReadOnlyList<int>? triangles)
    {
        m_PolyMeshVertices = positions;
        m_PolyMeshTriangles = positions is null ? null : [.. triangles!];
    }

    /// <summary>A uv coordinate placed in its cell's drawn span.</summary>
    private static float Map(float value, float[] uvStops, float[] vertexStops)
    {
        int i = Slot(value, uvStops);
        float span = uvStops[i + 1] - uvStops[i];
        return span == 0f ? vertexStops[i] : (value - uvStops[i]) / span * (vertexStops[i + 1] - vertexStops[i]) + vertexStops[i];
    }

    /// <summary>The first cell whose stops increase and that reaches the value; else the last.</summary>
    private static int Slot(float value, float[] stops)
    {
        for (int i = 0; i < 3; i++)
            if (stops[i] < stops[i + 1] && value <= stops[i + 1]) return i;
        return 2;
    }

    /// <summary>
    /// Cuts every triangle present at the start that the line (through <paramref name="point"/> at
    /// <paramref name="angle"/>) crosses into pieces that lie on one side each: crossing points are appended to
    /// <paramref name="uvs"/>; the triangle's slot takes the three-corner piece and a four-corner piece is added as a
    /// fan. Corners keep their winding.
    /// </summary>
    private static void NewLineCut(List<Vector2> uvs, List<int> triangles, Vector2 point, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        int count = triangles.Count;
        for (int t = 0; t + 2 < count; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var corner = uvs[triangles[t + k]];
                sign[k] = d.X * (corner.Y - point.Y) - d.Y * (corner.X - point.X);
            }
            int right = 0, left = 0, crossings = 0;
            for (int k = 0; k < 3; k++)
            {
                int a = triangles[t + k], next = (k + 1) % 3;
                if (sign[k] <= 0f) splitTriRightCache[right++] = a;
                if (sign[k] >= 0f) splitTriLeftCache[left++] = a;
                if (sign[k] * sign[next] >= 0f) continue;
                var from = uvs[a];
                var edge = uvs[triangles[t + next]] - from;
                uvs.Add(from + edge * (-sign[k] / (d.X * edge.Y - d.Y * edge.X)));
                splitTriRightCache[right++] = uvs.Count - 1;
                splitTriLeftCache[left++] = uvs.Count - 1;
                crossings++;
            }
            if (crossings == 0) continue;
            var (slot, rest, restCount) = crossings == 2 && right > left
                ? (splitTriLeftCache, splitTriRightCache, right)
                : (splitTriRightCache, splitTriLeftCache, left);
            triangles[t] = slot[0];
            triangles[t + 1] = slot[1];
            triangles[t + 2] = slot[2];
            for (int j = 1; j + 1 < restCount; j++) triangles.AddRange([rest[0], rest[j], rest[j + 1]]);
        }
    }
}
