/*
 * Decides whether two colliders overlap by choosing a test from their runtime types and passing it
 * world-space shapes. Tests with a sphere compare squared distances, while two boxes overlap
 * unless some axis shows a gap between their shadows. A pair with a collider of another type, or
 * null, reports no overlap.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Overlap tests between the collider shapes; touching counts as overlapping.</summary>
internal static class Overlap
{
    /// <summary>
    /// Compared with a squared length: for unit axes that is the squared sine of their angle, so
    /// edges within about 0.001 radians count as parallel.
    /// </summary>
    private const float ParallelEpsilon = 1e-6f;

    public static bool Test(Collider a, Collider b) => (a, b) switch
    {
        (SphereCollider s1, SphereCollider s2) => Spheres(s1.WorldCenter, s1.WorldRadius, s2.WorldCenter, s2.WorldRadius),
        (SphereCollider s, BoxCollider box) => SphereBox(s.WorldCenter, s.WorldRadius, box.WorldBox()),
        (BoxCollider box, SphereCollider s) => SphereBox(s.WorldCenter, s.WorldRadius, box.WorldBox()),
        (BoxCollider b1, BoxCollider b2) => Boxes(b1.WorldBox(), b2.WorldBox()),
        _ => false,
    };

    public static bool Spheres(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        float r = r1 + r2;
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    public static bool SphereBox(Vector3 center, float radius, OrientedBox box) =>
        Vector3.DistanceSquared(box.ClosestPoint(center), center) <= radius * radius;

    /// <summary>Separating-axis test over the 3 + 3 face normals and the 9 edge cross products.</summary>
    public static bool Boxes(OrientedBox a, OrientedBox b)
    {
        Vector3 offset = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(a.Axis(i), offset, a, b) || Separates(b.Axis(i), offset, a, b))
                return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                // A near-zero cross product has no reliable direction to normalize, and the face
                // normals already tested cover parallel edges.
                if (axis.LengthSquared() < ParallelEpsilon)
                    continue;
                if (Separates(Vector3.Normalize(axis), offset, a, b))
                    return false;
            }
        }
        return true;
    }

    private static bool Separates(Vector3 axis, Vector3 offset, OrientedBox a, OrientedBox b) =>
        MathF.Abs(Vector3.Dot(offset, axis)) > a.ProjectedRadius(axis) + b.ProjectedRadius(axis);
}
