using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Where a ray (unit direction) first meets a shape's surface, or that it starts inside the shape; touching counts.
/// 2D shapes go through the same tests as flat shapes in the z = 0 plane.
/// </summary>
internal static class RayIntersection
{
    private const float ParallelEpsilon = 1e-8f;

    public readonly record struct Entry(float Distance, Vector3 Normal, bool StartsInside);

    public static bool Sphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, out Entry entry)
    {
        entry = default;
        Vector3 m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c < 0f)
        {
            entry = new Entry(0f, -direction, true);
            return true;
        }
        float b = Vector3.Dot(m, direction);
        float discriminant = b * b - c;
        if (b > 0f || discriminant < 0f)
            return false;
        float t = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        Vector3 point = origin + t * direction;
        entry = new Entry(t, radius > 0f ? (point - center) / radius : -direction, false);
        return true;
    }

    /// <summary>
    /// Slab test in the box's own axes; the normal is that of the face the ray crosses last on the way in. A ray
    /// that would have entered behind its origin starts inside (or leaves from the surface).
    /// </summary>
    public static bool Box(OrientedBox box, Vector3 origin, Vector3 direction, out Entry entry)
    {
        entry = default;
        Vector3 offset = origin - box.Center;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        Vector3 normal = -direction;
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = box.Axis(i);
            float o = Vector3.Dot(offset, axis), d = Vector3.Dot(direction, axis), half = box.Half(i);
            if (MathF.Abs(d) < ParallelEpsilon)
            {
                if (MathF.Abs(o) > half)
                    return false;
                continue;
            }
            float near = (-MathF.Sign(d) * half - o) / d;
            float far = (MathF.Sign(d) * half - o) / d;
            if (near > enter)
            {
                enter = near;
                normal = -MathF.Sign(d) * axis;
            }
            exit = MathF.Min(exit, far);
            if (enter > exit || exit < 0f)
                return false;
        }
        entry = enter < 0f ? new Entry(0f, -direction, true) : new Entry(enter, normal, false);
        return true;
    }
}
