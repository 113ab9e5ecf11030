using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A closed polygon in the node's local x/y plane (its points taken as they are, the last joined to the first),
/// placed like the other 2D shapes by the node's position, turn about z and scale. A point on the outline counts as
/// inside; polygons with fewer than three points contain nothing.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points = [];

    /// <summary>The points in world x/y, in order.</summary>
    public Vector2[] WorldPoints
    {
        get
        {
            var world = new Vector2[Points.Length];
            for (int i = 0; i < Points.Length; i++)
            {
                var p = Transform.TransformPoint(new Vector3(Points[i] + Offset, 0f));
                world[i] = new Vector2(p.X, p.Y);
            }
            return world;
        }
    }

    /// <summary>Whether a world point lies inside or on the polygon.</summary>
    public bool OverlapPoint(Vector2 point) => IsActiveAndEnabled && ContainsPoint(point);

    internal override bool ContainsPoint(Vector2 point) => Contains(WorldPoints, point);

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out RayIntersection.Entry entry)
    {
        entry = default;
        var polygon = WorldPoints;
        if (polygon.Length < 3) return false;
        var start = new Vector2(origin.X, origin.Y);
        if (Contains(polygon, start))
        {
            entry = new RayIntersection.Entry(0f, Vector3.Zero, StartsInside: true);
            return true;
        }
        var dir = new Vector2(direction.X, direction.Y);
        float best = float.PositiveInfinity;
        Vector2 normal = default;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[j], edge = polygon[i] - a;
            float denominator = Cross(dir, edge);
            if (MathF.Abs(denominator) < 1e-12f) continue;
            Vector2 toA = a - start;
            float t = Cross(toA, edge) / denominator;
            float u = Cross(toA, dir) / denominator;
            if (t < 0f || u < 0f || u > 1f || t >= best) continue;
            best = t;
            normal = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            if (Vector2.Dot(normal, dir) > 0f) normal = -normal;
        }
        if (float.IsPositiveInfinity(best)) return false;
        entry = new RayIntersection.Entry(best, new Vector3(normal, 0f), StartsInside: false);
        return true;
    }

    /// <summary>Even-odd crossing test, with points on an edge counted inside.</summary>
    private static bool Contains(Vector2[] polygon, Vector2 point)
    {
        if (polygon.Length < 3) return false;
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[j], b = polygon[i];
            if (OnSegment(a, b, point)) return true;
            if ((b.Y > point.Y) != (a.Y > point.Y)
                && point.X < (a.X - b.X) * (point.Y - b.Y) / (a.Y - b.Y) + b.X)
                inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        Vector2 ab = b - a, ap = p - a;
        float length = ab.Length();
        if (MathF.Abs(Cross(ab, ap)) > 1e-5f * MathF.Max(1f, length)) return false;
        float along = Vector2.Dot(ap, ab);
        return along >= 0f && along <= ab.LengthSquared();
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
