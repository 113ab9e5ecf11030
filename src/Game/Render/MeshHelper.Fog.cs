using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

public static partial class MeshHelper
{
    /// <summary>
    /// A hole shaped like an atlas frame: each pixel under the frame's border where the fog atlas (sampled
    /// bilinearly over the frame) has alpha clears to 1 minus that alpha. Reveal windows unless <paramref name="isImme"/>.
    /// </summary>
    public static FogHole? CreateHole(Texture2D tex, Color fogColor, SpriteFogConfig config, SpriteFogConfig.SpriteFogData data, bool isImme)
    {
        if (config.fogTexture is not { IsDestroyed: false } atlas)
        {
            Debuger.LogError($"MeshHelper.CreateHole: the fog config \"{config.key}\" has no fog texture.");
            return null;
        }
        Rect border = data.GetBorder(tex);
        Rect frame = data.GetSpriteFrame();
        var hole = new FogHole(tex, fogColor, border, border.Center);
        var (x0, y0, x1, y1) = FogHole.VisitedBounds(border, tex.Width, tex.Height);
        int left = (int)MathF.Round(border.X), bottom = (int)MathF.Round(border.Y);
        for (int x = x0; x < x1; x++)
        for (int y = y0; y < y1; y++)
        {
            float u = (x - left) / border.Width * frame.Width + frame.X;
            float v = (y - bottom) / border.Height * frame.Height + frame.Y;
            float a = atlas.GetPixelBilinear(u, v).A;
            if (a > 0f) hole.AddPixel(x, y, 1f - a, tex.GetPixel(x, y).A);
        }
        if (!isImme) hole.CaclRange();
        return hole;
    }

    /// <summary>
    /// A hole of a polygon in map units: pixels inside clear fully, pixels within <paramref name="borderSize"/>
    /// texture pixels outside get a target from <paramref name="range1"/> at the edge to <paramref name="range2"/>
    /// at the border's limit. The texture's last column and row are never touched.
    /// </summary>
    public static FogHole CreateHole(Texture2D tex, Color fogColor, List<Vector2> points, Vector2 center, Vector2 mapSize, float borderSize, float range1, float range2)
    {
        Vector2[] polygon = [.. points];
        Points2Texture(tex, polygon, mapSize);
        if (center.X != 0f && center.Y != 0f) center = Points2Texture(tex, center, mapSize);
        Rect rect = GetBorder(tex, polygon, borderSize);
        var hole = new FogHole(tex, fogColor, rect, center);
        var (x0, y0, x1, y1) = FogHole.VisitedBounds(rect, tex.Width - 1, tex.Height - 1);
        for (int x = x0; x < x1; x++)
        for (int y = y0; y < y1; y++)
        {
            float current = tex.GetPixel(x, y).A;
            if (IsInPolygon(polygon, polygon.Length, x, y))
            {
                hole.AddPixel(x, y, 0f, current);
                continue;
            }
            float d = GetMinDistance(polygon, x, y);
            if (d <= borderSize) hole.AddPixel(x, y, range1 + (range2 - range1) * (borderSize > 0f ? d / borderSize : 0f), current);
        }
        hole.CaclRange();
        return hole;
    }

    /// <summary>Writes every hole at full reveal with one upload, after the last.</summary>
    public static void BatchCreateHole(FogHole[] holes)
    {
        for (int i = 0; i < holes.Length; i++) holes[i].SetPixel(1f, i == holes.Length - 1);
    }

    /// <summary>
    /// Resolves overlaps: a pixel listed by two or more holes gets target 0 in all of them; the others keep theirs.
    /// The holes must be of one texture size.
    /// </summary>
    public static void OptimizeFogHole(FogHole[] holes)
    {
        if (holes is null || holes.Length == 0)
        {
            Debuger.LogError("MeshHelper.OptimizeFogHole: no holes given.");
            return;
        }
        var (width, height) = holes[0].Size;
        if (holes.Any(h => h.Size != (width, height)))
        {
            Debuger.LogError("MeshHelper.OptimizeFogHole: the holes are of different texture sizes; nothing is changed.");
            return;
        }
        float[] grid = CustomArrayPool<float>.Get(width * height);
        Array.Fill(grid, 1f, 0, width * height);
        foreach (var hole in holes)
        {
            for (int i = 0; i < hole.Count; i++)
            {
                int cell = Cell(hole, i, width);
                grid[cell] = grid[cell] >= 1f ? hole.GetAlpha(i) : 0f;
            }
        }
        foreach (var hole in holes)
        {
            for (int i = 0; i < hole.Count; i++) hole.SetAlpha(i, grid[Cell(hole, i, width)]);
        }
        CustomArrayPool<float>.Release(grid);
    }

    private static int Cell(FogHole hole, int index, int width)
    {
        hole.GetAxis(index, out int column, out int row);
        return row * width + column;
    }

    /// <summary>Map units (a map of <paramref name="mapSize"/> centred on the origin covers the texture) to texture pixels, in place.</summary>
    public static void Points2Texture(Texture texture, Vector2[] points, Vector2 mapSize)
    {
        for (int i = 0; i < points.Length; i++) points[i] = Points2Texture(texture, points[i], mapSize);
    }

    public static Vector2 Points2Texture(Texture texture, Vector2 point, Vector2 mapSize) =>
        new((point.X + mapSize.X / 2f) / mapSize.X * texture.Width, (point.Y + mapSize.Y / 2f) / mapSize.Y * texture.Height);

    /// <summary>The points' bounding box grown by <paramref name="borderSize"/> on every side.</summary>
    public static Rect GetBorder(Texture texture, Vector2[] points, float borderSize)
    {
        if (points.Length == 0) return default;
        Vector2 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Rect(min.X - borderSize, min.Y - borderSize, max.X - min.X + 2f * borderSize, max.Y - min.Y + 2f * borderSize);
    }

    /// <summary>Even-odd rule over the closed polygon of the first <paramref name="nvert"/> points.</summary>
    public static bool IsInPolygon(Vector2[] points, int nvert, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = nvert - 1; i < nvert; j = i++)
        {
            Vector2 pi = points[i], pj = points[j];
            if ((y < pi.Y) != (y < pj.Y) && x < pi.X + (y - pi.Y) * (pj.X - pi.X) / (pj.Y - pi.Y)) inside = !inside;
        }
        return inside;
    }

    /// <summary>The smallest distance to the segments between consecutive points (the outline is open unless it repeats its first point).</summary>
    public static float GetMinDistance(Vector2[] points, float x, float y)
    {
        float best = float.MaxValue;
        for (int i = 1; i < points.Length; i++) best = MathF.Min(best, PointToLine(points[i - 1], points[i], x, y));
        return best == float.MaxValue ? best : MathF.Sqrt(best);
    }

    /// <summary>Squared distance from a point to a segment; a segment of no length measures to its first end.</summary>
    public static float PointToLine(Vector3 start, Vector3 end, Vector3 point)
    {
        Vector3 line = end - start;
        float lengthSquared = line.LengthSquared();
        if (lengthSquared <= 0f) return Vector3.DistanceSquared(point, start);
        float t = Math.Clamp(Vector3.Dot(point - start, line) / lengthSquared, 0f, 1f);
        return Vector3.DistanceSquared(point, start + t * line);
    }

    public static float PointToLine(Vector2 start, Vector2 end, float x, float y) =>
        PointToLine(new Vector3(start, 0f), new Vector3(end, 0f), new Vector3(x, y, 0f));
}
