/*
 * Checks that LookAtIK turns a node towards its target, using the position the target has after
 * the frame's updates. A Mover sets the target's position during Update, so a solver that ran
 * earlier in the frame would aim at the previous place and fail.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scene;

namespace Engine.Tests.Animation;

public sealed class LookAtIKTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>Moves its node in the frame's update, before the look-at solves.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 To;

        protected override void Update() => Transform.Position = To;
    }

    [Fact]
    public void The_solver_turns_the_forward_axis_at_where_the_target_is_after_the_frame_updates()
    {
        var head = new Node("head");
        head.Transform.Position = new Vector3(1, 0, 1);
        var ik = head.AddBehaviour<LookAtIK>();
        var target = new Node("target");
        var mover = target.AddBehaviour<Mover>();
        mover.To = new Vector3(4, 0, 4);

        m_engine.Host.Step();
        // Without a target the node keeps its initial forward axis.
        Assert.Equal(Vector3.UnitZ, head.Transform.Forward);

        ik.solver.target = target.Transform;
        m_engine.Host.Step();
        AssertDirection(new Vector3(1, 0, 1), head.Transform.Forward);

        // Seen from the head at (1, 0, 1), the new place is (0, 0, -6) away, straight behind the
        // starting direction.
        mover.To = new Vector3(1, 0, -5);
        m_engine.Host.Step();
        AssertDirection(new Vector3(0, 0, -1), head.Transform.Forward);

        // Losing the target must neither throw nor reset the head; it keeps its last direction.
        EngineObject.DestroyImmediate(target);
        m_engine.Host.Step();
        AssertDirection(new Vector3(0, 0, -1), head.Transform.Forward);
    }

    private static void AssertDirection(Vector3 expected, Vector3 actual)
    {
        // Just the expected vector is normalised, so the actual one must have unit length too.
        Vector3 e = Vector3.Normalize(expected);
        Assert.True(Vector3.Distance(e, actual) < 1e-4f, $"expected {e}, was {actual}");
    }
}
