/*
 * Answers point and projection questions about a turned box by taking dot products with its axes,
 * which treats each axis as a separate interval around the centre. The results are true distances
 * only while the axes stay perpendicular and of unit length.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in world space: centre, three orthonormal axes and the half extents along them.</summary>
internal readonly record struct OrientedBox(Vector3 Center, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 HalfExtents)
{
    public Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    public float Half(int i) => i switch { 0 => HalfExtents.X, 1 => HalfExtents.Y, _ => HalfExtents.Z };

    public Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 d = point - Center;
        Vector3 result = Center;
        for (int i = 0; i < 3; i++)
        {
            // With a half extent of 2, a projection of 5 becomes 2 and one of -1 stays, so inner
            // points come back unmoved, rounding aside.
            float distance = Math.Clamp(Vector3.Dot(d, Axis(i)), -Half(i), Half(i));
            result += distance * Axis(i);
        }
        return result;
    }

    public bool Contains(Vector3 point)
    {
        Vector3 d = point - Center;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(Vector3.Dot(d, Axis(i))) > Half(i))
                return false;
        }
        return true;
    }

    /// <summary>Radius of the box's shadow on <paramref name="axis"/>.</summary>
    public float ProjectedRadius(Vector3 axis) =>
        HalfExtents.X * MathF.Abs(Vector3.Dot(AxisX, axis))
        + HalfExtents.Y * MathF.Abs(Vector3.Dot(AxisY, axis))
        + HalfExtents.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));
}
