using System.Numerics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>The look-at solver of <see cref="LookAtIK"/>: the target it aims at, none while unset or destroyed.</summary>
public sealed class IKSolverLookAt
{
    public Transform? target;

    /// <summary>Turns <paramref name="node"/> so that its forward axis points at the target, keeping the world's up.</summary>
    internal void Solve(Transform node)
    {
        if (target is null || !EngineObject.IsAlive(target.Node))
            return;
        node.LookAt(target.Position, Vector3.UnitY);
    }
}
