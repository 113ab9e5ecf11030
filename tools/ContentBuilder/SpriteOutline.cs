using System.Numerics;

namespace ContentBuilder;

/// <summary>
/// The polygon a polygon atlas draws a sprite with: the convex hull of its opaque texels (alpha above 0), along
/// texel edges, split into a fan of clockwise triangles. It never cuts into an opaque texel, and leaves out the
/// transparent corners a rectangle would draw.
/// </summary>
internal static class SpriteOutline
{
    /// <summary>Hull points in pixels from the image's bottom-left corner, and the triangles over them; null for an image without opaque texels.</summary>
    public static (Vector2[] Points, int[] Triangles)? Of(int width, int height, byte[] topDownRgba)
    {
        var corners = new List<Vector2>();
        for (int row = 0; row < height; row++)
        {
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
            {
                if (topDownRgba[(row * width + x) * 4 + 3] == 0) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            float y = height - 1 - row;
            corners.AddRange([new(first, y), new(first, y + 1), new(last + 1, y), new(last + 1, y + 1)]);
        }
        if (corners.Count == 0) return null;
        var hull = ConvexHull(corners);
        hull.Reverse(); // counter-clockwise to clockwise, the engine's front faces
        var triangles = new int[(hull.Count - 2) * 3];
        for (int i = 1; i < hull.Count - 1; i++)
        {
            triangles[(i - 1) * 3] = 0;
            triangles[(i - 1) * 3 + 1] = i;
            triangles[(i - 1) * 3 + 2] = i + 1;
        }
        return ([.. hull], triangles);
    }

    /// <summary>Andrew's monotone chain: the hull counter-clockwise, without collinear points.</summary>
    private static List<Vector2> ConvexHull(List<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        var hull = new List<Vector2>(sorted.Count * 2);
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (var p in sorted)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
            sorted.Reverse();
        }
        return hull;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
