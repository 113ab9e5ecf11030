/*
 * Plays position, alpha and value tweens in frames of 0.1 s and checks values, callbacks and flags
 * at chosen moments. Mover builds the usual position tween and Frames advances the host, so an
 * expected value is the time since the delay ended, divided by the duration and scaled to the
 * range. Completion callbacks are counted or listed to show which ones run and when. Some checks
 * read the global count of active tweens, so they rely on no other tween being alive.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.Tween;
using Engine.Widgets;
using UITween;

namespace Veltrane.GameFramework.Tests.UI;

public sealed class MatrixTweenTests : HeadlessHostTest
{
    private const float Frame = 0.1f;

    public MatrixTweenTests()
        : base("matrix-tween-")
    {
        // A fixed step this much longer than the 0.1 s frames keeps fixed updates from falling due
        // as the frames add up.
        Time.FixedDeltaTime = 1000f;
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    private void Frames(int count) => m_host.StepFrames(count, Frame);

    /// <summary>A position tween on its own node from x 0 to 10, with the given delay and duration both ways.</summary>
    private static MatrixTweenPosition Mover(string name, float delay, float duration, Node? target = null)
    {
        var node = new Node(name);
        var tween = node.AddBehaviour<MatrixTweenPosition>();
        tween.TargetComponent = target ?? node;
        tween.TargetComponentType = MatrixTweenComponentType.Transform;
        tween.PositionTo = new Vector3(10f, 0f, 0f);
        tween.ForwardDelay = tween.BackwardsDelay = delay;
        tween.ForwardDuration = tween.BackwardsDuration = duration;
        return tween;
    }

    [Fact]
    public void A_group_reports_completion_when_its_longest_delay_plus_duration_ends()
    {
        var delayed = Mover("delayed", 0.3f, 0.5f);
        var longer = Mover("longer", 0f, 0.7f);
        // The delayed tween ends at 0.3 + 0.5 = 0.8 s and the other at 0.7 s, so the group must
        // compare end times: by duration alone it would pick the wrong one.
        var group = new MatrixTweenGroup(1, [longer, delayed]);
        var manager = new Node("panel").AddBehaviour<MatrixTweenManager>();
        manager.TweenGroups.Add(group);
        int completions = 0;

        manager.PlayForward(() => completions++);
        Frames(7);
        Assert.Equal(0, completions);
        Assert.False(longer._tweening);
        // 0.9 s in all, one frame past the end at 0.8 s, so rounding in the summed frame times
        // can't decide the result.
        Frames(2);
        Assert.Equal(1, completions);
        Assert.Same(delayed, group._longestPlayForwardTween);

        // The only group was made with 1, so asking for 2 starts nothing and its callback is never
        // called.
        manager.PlayForward(2, () => completions++);
        Frames(10);
        Assert.Equal(1, completions);
        Assert.False(delayed._tweening);
    }

    [Fact]
    public void Playing_forwards_during_a_backwards_tween_cleans_it_so_only_the_new_callback_runs()
    {
        var tween = Mover("mover", 0f, 0.5f);
        var calls = new List<string>();
        tween.PlayBackwards(() => calls.Add("backwards"));
        Frames(2);
        tween.PlayForward(() => calls.Add("forwards"));
        // 0.8 s outlasts the 0.5 s of either direction, so a backwards callback that had survived
        // would have shown up by now.
        Frames(8);
        Assert.Equal(["forwards"], calls);
        Assert.Equal(10f, tween.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Repeat_with_a_delay_every_cycle_calls_back_and_deactivates_after_the_first_cycle()
    {
        var tween = Mover("mover", 0.2f, 0.5f);
        tween.LoopCount = 3;
        tween.EachTweenDelay = true;
        tween.InactiveWhenForwardAnimCompleted = true;
        int completions = 0;

        tween.PlayForward(() => completions++);
        Frames(2);
        Assert.Equal(0f, tween.Transform.LocalPosition.X, 3);
        // 0.5 s less the delay of 0.2 s leaves 0.3 s of 0.5 s: 6 of 10.
        Frames(3);
        Assert.Equal(6f, tween.Transform.LocalPosition.X, 3);
        Assert.Equal(0, completions);
        // The first cycle ends at 0.7 s. Its completion deactivates the node, so the other loops
        // asked for never run.
        Frames(3);
        Assert.Equal(1, completions);
        Assert.False(tween.Node.ActiveSelf);
        Assert.False(tween._tweening);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void An_alpha_tween_on_a_canvas_group_is_transparent_from_the_first_frame_despite_its_delay()
    {
        var node = new Node("group");
        var group = node.AddBehaviour<CanvasGroup>();
        var fade = node.AddBehaviour<MatrixTweenAlpha>();
        fade.TargetComponent = group;
        fade.TargetComponentType = MatrixTweenComponentType.CanvasGroup;
        (fade.AlphaFrom, fade.AlphaTo, fade.ForwardDelay, fade.ForwardDuration) = (0f, 1f, 0.5f, 0.5f);

        // The start value is applied in the call itself; otherwise the group would stay visible
        // through the delay.
        fade.PlayForward(null);
        Assert.Equal(0f, group.Alpha);
        Frames(7);
        // 0.7 s less the 0.5 s delay is 0.2 s of 0.5 s, or 0.4.
        Assert.Equal(0.4f, group.Alpha, 3);
    }

    [Fact]
    public void A_value_tween_on_the_y_axis_changes_only_y()
    {
        var node = new Node("slider");
        node.Transform.LocalPosition = new Vector3(3f, 0f, 7f);
        var value = node.AddBehaviour<MatrixTweenValue>();
        value.TargetComponent = node;
        (value.Type, value.ValueFrom, value.ValueTo, value.ForwardDuration) = (MatrixTweenValue.ValueType.AxisY, 10f, 20f, 1f);

        value.PlayForward(null);
        // Unlike the alpha tween, this one leaves the node alone until a frame runs: y is still 0,
        // not 10.
        Assert.Equal(0f, node.Transform.LocalPosition.Y);
        Frames(5);
        Vector3 at = node.Transform.LocalPosition;
        Assert.Equal((3f, 7f), (at.X, at.Z));
        Assert.Equal(15f, at.Y, 3);
    }

    [Fact]
    public void Clean_stops_every_tween_on_its_own_node_but_not_a_tween_on_another_node()
    {
        var target = new Node("elsewhere");
        var remote = Mover("remote", 0f, 1f, target);
        var local = Mover("local", 0f, 1f);
        float other = 0f;
        // A plain tween that only names the local node as its target; Clean must stop it too.
        Tweens.To(() => 0f, v => other = v, 1f, 1f).SetTarget(local.Node);

        remote.PlayForward(null);
        local.PlayForward(null);
        Frames(2);
        remote.Clean();
        local.Clean();
        float otherAtClean = other;
        Frames(3);

        // Clean goes by the node a tween is bound to, so the remote movement runs on to 5 of 10
        // after five frames, although its _tweening flag is already cleared. The local one stays
        // at 2.
        Assert.Equal(5f, target.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, local.Transform.LocalPosition.X, 3);
        Assert.Equal(otherAtClean, other);
        Assert.False(remote._tweening || local._tweening);
    }

    [Fact]
    public void Disabling_cleans_and_enabling_replays_forwards()
    {
        var tween = Mover("mover", 0f, 0.5f);
        tween.PlayForward(null);
        Frames(2);
        tween.Enabled = false;
        Assert.Equal(0, Tweens.ActiveCount);
        tween.Enabled = true;
        Assert.True(tween._tweening);
        // The node had reached 4 after 0.2 s; enabling puts it back at the start without waiting
        // for a frame.
        Assert.Equal(0f, tween.Transform.LocalPosition.X);
    }
}
