using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A shape in the x/y plane on a node, found by the 2D queries while it is active and enabled. The node's position,
/// its turn about z and its x/y scale place the shape; it lies at the node's world z for rays from a camera.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Triggers are left out of queries unless the query asks for them.</summary>
    public bool IsTrigger;

    /// <summary>Centre of the shape in the node's local x/y plane.</summary>
    public Vector2 Offset;

    internal Vector3 WorldCenter3 => Transform.TransformPoint(new Vector3(Offset, 0f));

    public Vector2 WorldCenter
    {
        get
        {
            Vector3 center = WorldCenter3;
            return new Vector2(center.X, center.Y);
        }
    }

    internal abstract bool ContainsPoint(Vector2 point);

    /// <summary>The ray runs in the z = 0 plane.</summary>
    internal abstract bool IntersectRay(Vector3 origin, Vector3 direction, out RayIntersection.Entry entry);

    protected override void OnEnable() => Physics2D.Add(this);

    protected override void OnDisable() => Physics2D.Remove(this);
}
