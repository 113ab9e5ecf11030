using System.Numerics;

namespace Engine.Physics;

/// <summary>A rectangle in the node's local x/y plane, turned about z and scaled with the node.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    internal override bool ContainsPoint(Vector2 point) => WorldBox().Contains(new Vector3(point, 0f));

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out RayIntersection.Entry entry) =>
        RayIntersection.Box(WorldBox(), origin, direction, out entry);

    /// <summary>The rectangle as a box of no depth in the z = 0 plane.</summary>
    private OrientedBox WorldBox()
    {
        Vector3 right = Transform.Right;
        var axisX = new Vector2(right.X, right.Y);
        axisX = axisX.LengthSquared() > 1e-12f ? Vector2.Normalize(axisX) : Vector2.UnitX;
        var axisY = new Vector2(-axisX.Y, axisX.X);
        Vector3 scale = Transform.LossyScale;
        Vector2 half = Vector2.Abs(Size * new Vector2(scale.X, scale.Y)) * 0.5f;
        return new OrientedBox(
            new Vector3(WorldCenter, 0f),
            new Vector3(axisX, 0f),
            new Vector3(axisY, 0f),
            Vector3.UnitZ,
            new Vector3(half, 0f));
    }
}
