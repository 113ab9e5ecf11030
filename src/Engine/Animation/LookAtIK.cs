using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Inverse-kinematics look-at: after the frame's updates (so after animation and movement have placed the node),
/// its solver turns the node's forward axis towards the solver's target.
/// </summary>
public sealed class LookAtIK : Behaviour
{
    public IKSolverLookAt solver = new();

    protected override void LateUpdate() => solver.Solve(Transform);
}
