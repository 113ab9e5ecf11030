using System.Numerics;

namespace Engine.Mathematics;

/// <summary>A plane given by a unit normal and the signed distance of the origin from it (dot(n, p) + d = 0).</summary>
public readonly struct Plane
{
    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    public Plane(Vector3 normal, float distance)
    {
        Normal = Vector3.Normalize(normal);
        Distance = distance;
    }

    public Vector3 Normal { get; }
    public float Distance { get; }

    public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    public bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    /// <summary>
    /// Intersects a ray with the plane. Returns true for a hit in front of the origin; <paramref name="enter"/> is the
    /// distance along the ray (negative when the plane lies behind, 0 when the ray runs parallel).
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, Normal);
        float signed = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(along) < 1e-6f)
        {
            enter = 0f;
            return false;
        }
        enter = signed / along;
        return enter > 0f;
    }
}
