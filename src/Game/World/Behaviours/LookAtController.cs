using Engine.Animation;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Lets the scripts aim a node's look-at component at a target.</summary>
public sealed class LookAtController : Behaviour
{
    public LookAtIK? ikCmpt;

    private IKSolverLookAt? m_solver;

    public void SetLookAtTarget(Transform? target)
    {
        if (m_solver is not null)
            m_solver.target = target;
    }

    protected override void Awake()
    {
        ikCmpt ??= GetBehaviour<LookAtIK>();
        m_solver = ikCmpt?.solver;
    }
}
