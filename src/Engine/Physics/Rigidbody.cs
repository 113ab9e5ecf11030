using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>A body that moves its node by its velocity (world units per second) at every fixed step; there are no forces or contacts.</summary>
public sealed class Rigidbody : Behaviour
{
    public Vector3 Velocity { get; set; }

    protected override void FixedUpdate()
    {
        if (Velocity != Vector3.Zero)
            Transform.Position += Velocity * Time.FixedDeltaTime;
    }
}
