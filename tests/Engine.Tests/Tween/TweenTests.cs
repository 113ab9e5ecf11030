/*
 * Steps the engine host in frames of 0.1 s and compares animated values, callback counts and the
 * number of active tweens with figures worked out from the elapsed time. xUnit creates a new
 * instance of the class for each test case, so each case gets its own engine fixture and disposes
 * of it afterwards. Tweens need no start call and are advanced by stepping the host, so a test can
 * change a value, the time scale or a node between two groups of steps and then check how running
 * tweens react.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class TweenTests : IDisposable
{
    private const float Step = 0.1f;
    private readonly EngineFixture m_engine = new();

    /// <summary>
    /// Runs after the field initialisers, so the fixture already exists when the value is set. At
    /// 1000 s per fixed step, the few seconds a test simulates stay far below one fixed step.
    /// </summary>
    public TweenTests() => Time.FixedDeltaTime = 1000f;

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Ten steps make one second of unscaled time.
    /// </summary>
    private void Steps(int count) => m_engine.Host.StepFrames(count, Step);

    /// <summary>
    /// Worked values: InQuad 0.5² = 0.25; OutQuad 1 - 0.5² = 0.75; InOutCubic 4 · 0.25³ = 0.0625.
    /// OutBounce at 1/2.75 is where its first arc, 7.5625 · t², reaches 1. The 4 in the assertion
    /// is the number of decimal places compared.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Eases_follow_their_equations(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 4);
        }
    }

    [Fact]
    public void A_move_runs_over_its_duration_then_completes_once_at_the_end_value()
    {
        var node = new Node("mover");
        int completions = 0;
        Tweens.Move(node.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        Steps(5);
        Assert.Equal(5f, node.Transform.Position.X, 3);
        // Eleven steps make 1.1 s, one frame beyond the duration, so rounding in the summed frame
        // times cannot leave the tween just short of its end. The end position is compared
        // exactly, so the last update has to write the end value itself.
        Steps(6);
        Assert.Equal(new Vector3(10, 0, 0), node.Transform.Position);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_delayed_tween_takes_its_start_value_when_the_delay_is_over()
    {
        float value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Steps(3);
        Assert.Equal(0f, value);
        // Changed while the delay still runs. From 4 to 10, half the duration gives 4 + 6 · 0.5 =
        // 7; a start value read at creation would give 5.
        value = 4f;
        Steps(2);   // delay over at 0.5 s, start value 4
        Steps(5);
        Assert.Equal(7f, value, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2f, 10f)]
    [InlineData(LoopType.Yoyo, 8f, 0f)]
    public void Loops_raise_a_notice_per_cycle_and_end_where_their_kind_says(LoopType loopType, float inSecondCycle, float atEnd)
    {
        float value = 0f;
        int cycles = 0;
        int completions = 0;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, loopType)
            .OnStepComplete(() => cycles++).OnComplete(() => completions++);

        // 1.2 s is 0.2 s into the second cycle: Restart begins again at 0 and stands at 2, Yoyo
        // runs back from 10 and stands at 8. Ten more steps pass the end at 2 s, where Yoyo
        // finishes on its start value, 0.
        Steps(12);
        Assert.Equal(1, cycles);
        Assert.Equal(inSecondCycle, value, 3);
        Steps(10);
        Assert.Equal(2, cycles);
        Assert.Equal(1, completions);
        Assert.Equal(atEnd, value, 3);
    }

    // Delay 0.5 s before each 1 s cycle: cycle 1 plays over 0.5-1.5 s, cycle 2 waits until 2 s and plays until 3 s.
    [Fact]
    public void A_delay_of_every_cycle_is_waited_out_before_each_cycle_at_the_last_value()
    {
        float value = 0f;
        int cycles = 0;
        // The getter returns a constant 0, so the start value does not depend on what the setter
        // last wrote.
        Tweens.To(() => 0f, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(2).SetDelay(0.5f, everyCycle: true)
            .OnStepComplete(() => cycles++);

        (int Steps, float Value, int Cycles)[] timeline = [(10, 5f, 0), (7, 10f, 1), (6, 3f, 1), (8, 10f, 2)];
        // Steps add up across the rows, to 1.0, 1.7, 2.3 and 3.1 s. The second row falls in the
        // wait before cycle 2 and expects the value to stay at 10; the third is 0.3 s into cycle
        // 2.
        foreach (var (steps, expected, completed) in timeline)
        {
            Steps(steps);
            Assert.Equal(expected, value, 3);
            Assert.Equal(completed, cycles);
        }
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Endless_loops_run_until_killed_by_id()
    {
        float value = 0f;
        int cycles = 0;
        Tweener tween = Tweens.To(() => value, v => value = v, 1f, 0.2f).SetLoops(-1).OnStepComplete(() => cycles++);
        Steps(20);
        // 2 s hold ten cycles of 0.2 s; asking for nine leaves room for a last cycle that rounding
        // pushes into the next frame.
        Assert.True(cycles >= 9);
        Assert.True(Tweens.Kill(tween.Id));
        int seen = cycles;
        Steps(5);
        Assert.Equal(seen, cycles);
        // The id no longer matches a live tween, so a second kill reports false instead of
        // throwing.
        Assert.False(Tweens.Kill(tween.Id));
    }

    [Fact]
    public void A_scaled_tween_stands_still_at_time_scale_0_while_an_unscaled_one_runs()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        // Set after both tweens exist, so it has to act on running tweens. Host steps still carry
        // 0.1 s of unscaled time, which takes the unscaled tween to 0.5.
        Time.TimeScale = 0f;
        Steps(5);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void Kill_all_on_a_node_leaves_other_nodes_alone_and_can_complete()
    {
        var a = new Node("a");
        var b = new Node("b");
        Tweens.Move(a.Transform, Vector3.One, 1f);
        Tweens.Scale(a.Transform, 3f, 1f);
        Tweens.Move(b.Transform, Vector3.One, 1f);

        // The tweens were made on the node's transform but are found through the node. The result
        // counts the tweens killed, and complete: true puts them at their end values at once, with
        // no step between.
        Assert.Equal(2, Tweens.KillAll(a, complete: true));
        Assert.Equal(Vector3.One, a.Transform.Position);
        Assert.Equal(new Vector3(3f), a.Transform.LocalScale);
        Steps(2);
        Assert.NotEqual(Vector3.Zero, b.Transform.Position);
        // Without a target the call covers all nodes; only the move of b is left to count.
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_delay_unless_cancelled()
    {
        int fired = 0, cancelledFired = 0;
        Tweens.DelayedCall(0.5f, () => fired++);
        int cancelled = Tweens.DelayedCall(0.5f, () => cancelledFired++);
        Steps(4);
        Assert.Equal(0, fired);
        // Killed at 0.4 s, before the 0.5 s delay is over. A delayed call returns a plain id that
        // Kill accepts like a tween's.
        Assert.True(Tweens.Kill(cancelled));
        Steps(2);
        Assert.Equal(1, fired);
        Steps(10);
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelledFired);
    }

    [Fact]
    public void A_tween_of_a_destroyed_node_dies_quietly()
    {
        var node = new Node("doomed");
        bool completed = false;
        Tweens.Move(node.Transform, Vector3.One, 1f).OnComplete(() => completed = true);
        Steps(2);
        EngineObject.DestroyImmediate(node);
        // Far beyond the 1 s duration, so a tween that outlived its node would have completed by
        // now.
        Steps(20);
        Assert.False(completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_path_is_travelled_at_even_speed_through_its_points()
    {
        var node = new Node("walker");
        // The node's own position, the origin, is the start of the path, which gives legs of 3 and
        // 1 units. Giving each leg equal time instead would put the node at x = 3 after half the
        // duration.
        Tweens.MovePath(node.Transform, new[] { new Vector3(3, 0, 0), new Vector3(3, 1, 0) }, 1f).SetEase(Ease.Linear);
        Steps(5);   // half of a 4-unit path: 2 units along the first leg
        Assert.Equal(2f, node.Transform.Position.X, 3);
        Steps(3);   // 3.2 units: onto the second leg
        Assert.Equal(3f, node.Transform.Position.X, 3);
        Assert.Equal(0.2f, node.Transform.Position.Y, 3);
        Steps(3);
        Assert.Equal(new Vector3(3, 1, 0), node.Transform.Position);
    }

    [Fact]
    public void Rotation_about_a_local_axis_follows_a_full_turn()
    {
        var node = new Node("spinner");
        // Tilted by 90° about X first, so that the node's local Y axis differs from the world's
        // and a turn about the wrong one would show.
        node.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Quaternion start = node.Transform.LocalRotation;
        Tweens.RotateAroundLocalAxis(node.Transform, Vector3.UnitY, 360f, 1f).SetEase(Ease.Linear);

        Steps(5);
        // The turn is the right-hand factor, which applies it in the node's own frame. The dot
        // product is taken as an absolute value because q and -q are the same rotation, and a full
        // turn can end on the negated quaternion.
        Quaternion half = start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.True(MathF.Abs(Quaternion.Dot(half, node.Transform.LocalRotation)) > 0.999f);
        Steps(6);
        Assert.True(MathF.Abs(Quaternion.Dot(start, node.Transform.LocalRotation)) > 0.999f);
    }

    [Fact]
    public void A_custom_curve_shapes_the_progress()
    {
        var overshoot = new EaseCurve(new EaseCurve.Key(0f, 0f), new EaseCurve.Key(0.5f, 2f), new EaseCurve.Key(1f, 1f));
        float value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(overshoot);
        Steps(5);
        // The curve gives 2 at half time, so the value is 0 + 10 · 2 = 20: progress beyond 1 must
        // not be clamped.
        Assert.Equal(20f, value, 3);
        Steps(6);
        Assert.Equal(10f, value, 3);
    }

    [Fact]
    public void A_failing_update_callback_is_logged_and_the_tween_goes_on()
    {
        Vector4 colour = Vector4.Zero;
        bool completed = false;
        FailureIsolation.LoggedAndTheOthersGoOn("a tween", () =>
        {
            // The update callback throws whenever it runs, yet the colour must still reach its end
            // and OnComplete must still be called within the 0.6 s stepped here.
            Tweens.Color(() => colour, c => colour = c, Vector4.One, 0.5f).OnUpdate(() => throw new InvalidOperationException("script error"))
                .OnComplete(() => completed = true);
            Steps(6);
        }, LogLevel.Exception, "script error", () => completed && colour == Vector4.One);
    }
}
