using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>Where a ray met a collider: the world point, the surface normal there and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Node Node => Collider.Node;
}
