using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>The six planes of a view-projection (row-vector convention, clip depth -1..1), for box culling.</summary>
internal readonly struct Frustum
{
    private readonly Vector4[] m_planes;

    private Frustum(Vector4[] planes) => m_planes = planes;

    public static Frustum FromMatrix(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum([c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3]);
    }

    /// <summary>False only when the box lies wholly outside one plane; infinite boxes always intersect.</summary>
    public bool Intersects(Bounds bounds)
    {
        if (float.IsInfinity(bounds.Extents.X)) return true;
        foreach (var plane in m_planes)
        {
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            var extent = Vector3.Abs(normal) * bounds.Extents;
            float distance = Vector3.Dot(normal, bounds.Center) + plane.W;
            if (distance + extent.X + extent.Y + extent.Z < 0f) return false;
        }
        return true;
    }
}
