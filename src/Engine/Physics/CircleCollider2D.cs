using System.Numerics;

namespace Engine.Physics;

/// <summary>A circle in the node's local x/y plane; its radius grows with the larger of the node's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    internal float WorldRadius
    {
        get
        {
            Vector3 scale = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(scale.X, scale.Y);
        }
    }

    internal override bool ContainsPoint(Vector2 point)
    {
        float radius = WorldRadius;
        return Vector2.DistanceSquared(point, WorldCenter) <= radius * radius;
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out RayIntersection.Entry entry) =>
        RayIntersection.Sphere(new Vector3(WorldCenter, 0f), WorldRadius, origin, direction, out entry);
}
