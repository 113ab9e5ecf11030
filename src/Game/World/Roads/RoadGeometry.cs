using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>Turns about the vertical axis, in radians, with positive angles turning from +z towards +x.</summary>
internal static class RoadGeometry
{
    public static Vector3 RotateY(Vector3 v, float angle)
    {
        (float sin, float cos) = MathF.SinCos(angle);
        return new Vector3(v.X * cos + v.Z * sin, v.Y, -v.X * sin + v.Z * cos);
    }

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> in the ground plane, in [-pi, pi).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        float angle = MathF.Atan2(from.Z * to.X - from.X * to.Z, from.X * to.X + from.Z * to.Z);
        return angle >= MathF.PI ? angle - 2 * MathF.PI : angle;
    }

    /// <summary>The unit direction from <paramref name="from"/> to <paramref name="to"/> in the ground plane; zero when they coincide there.</summary>
    public static Vector3 FlatDirection(Vector3 from, Vector3 to)
    {
        var d = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float length = d.Length();
        return length > 0f ? d / length : Vector3.Zero;
    }

    public static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
