using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>Where a ray met a 2D collider: the point in the x/y plane, the outline's normal there and the distance along the ray.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public Node Node => Collider.Node;
}
