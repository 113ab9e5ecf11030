using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere in the node's local space; its radius grows with the largest axis of the node's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal float WorldRadius
    {
        get
        {
            Vector3 scale = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        }
    }
}
