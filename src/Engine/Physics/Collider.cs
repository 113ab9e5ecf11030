using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A shape on a node that takes part in overlap tests while it is active and enabled. When a pair with at least
/// one trigger starts to overlap, every <see cref="ITriggerListener"/> behaviour on each node is told about the other.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>
    /// Triggers report overlaps and block nothing: ray casts pass through them unless asked to hit triggers. Every
    /// collider here is a trigger unless cleared.
    /// </summary>
    public bool IsTrigger = true;

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    protected override void OnEnable() => TriggerWorld.Add(this);

    protected override void OnDisable() => TriggerWorld.Remove(this);
}
