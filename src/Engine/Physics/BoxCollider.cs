using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in the node's local space, turned and scaled with the node.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    /// <summary>The box in world space: centre, the three unit axes and the half extent along each.</summary>
    internal OrientedBox WorldBox()
    {
        var rotation = Transform.Rotation;
        Vector3 half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        return new OrientedBox(
            WorldCenter,
            Vector3.Transform(Vector3.UnitX, rotation),
            Vector3.Transform(Vector3.UnitY, rotation),
            Vector3.Transform(Vector3.UnitZ, rotation),
            half);
    }
}
