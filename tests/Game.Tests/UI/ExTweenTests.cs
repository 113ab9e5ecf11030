/*
 * Checks the tween service: ids, end values, callbacks, cancelling, pausing, looping, object reuse
 * and the script binding. A test starts tweens through static ExTween calls, steps a headless host
 * by fixed frame times and compares the property with the value linear blending gives. A finished
 * tween reaches its target in one step and runs its callback in the next, so many tests step once
 * more than the duration needs. Logged errors are collected, since the service catches exceptions
 * from callbacks and reports them there.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

public sealed class ExTweenTests : HeadlessHostTest
{
    private readonly List<string> m_errors = [];

    public ExTweenTests()
        : base("ex-tween-")
    {
        // Tests here compare absolute ids and tween counts, which start afresh after the reset.
        ExTween.ResetInstance();
        EngineLog.MessageReceived += OnLog;
    }

    public override void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        base.Dispose();
    }

    /// <summary>
    /// Reading Counter hands out the next id, so two reads give two different values. From
    /// 4294967293 the next is 4294967294, after which counting goes on at 1. Zero stays free
    /// because it marks a cancelled handle.
    /// </summary>
    [Fact]
    public void Ids_start_at_1_on_a_fresh_service_and_wrap_round_without_0()
    {
        var node = new Node("n");
        Assert.Equal(1u, ExTween.MoveLocal(node, Vector3.One, 1f).id);
        Assert.Equal(2u, ExTween.MoveLocal(node, Vector3.One, 1f).id);
        Assert.NotNull(Node.Find("~ExTween"));

        ExTween.SetCounter(4294967293);
        Assert.Equal(4294967294u, ExTween.Counter);
        Assert.Equal(1u, ExTween.Counter); // 4294967295 is never handed out, nor 0
        Assert.Equal(2u, ExTween.Counter);
    }

    /// <summary>
    /// The id is 1 again although the first host already handed out 1, so the counter belongs to
    /// the service of the running host. Two steps of 0.25 s then complete the 0.5 s move.
    /// </summary>
    [Fact]
    public void A_host_started_afresh_gets_a_service_of_its_own()
    {
        ExTween.MoveLocalX(new Node("first run"), 1, 1f);
        m_host.Dispose();
        using var second = CreateHost();
        var node = new Node("second run");
        Assert.Equal(1u, ExTween.MoveLocalX(node, 4, 0.5f).id);
        second.StepFrames(2, 0.25f);
        Assert.Equal(4f, node.Transform.LocalPosition.X);
    }

    /// <summary>Each kind of tween, started with time 0, and a reading of its property afterwards.</summary>
    public static TheoryData<string> ZeroTimeKinds() =>
        new(["anchored", "world position", "local position", "look-at", "scale", "rotation", "local rotation", "graphic colour",
            "sprite colour", "size delta", "slider", "fill amount", "slider direct", "jump", "function move"]);

    /// <summary>
    /// With duration and frame time both 0, a plain elapsed/duration ratio would be 0/0, so this
    /// pins that the target is still reached. The first step sets the value and IsDestroy; the
    /// second runs the callback and takes the tween off the count.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZeroTimeKinds))]
    public void A_tween_of_time_0_ends_at_its_target_even_in_a_frame_of_no_time(string kind)
    {
        // The case hands back a delegate instead of a running tween, so its nodes and start values
        // are complete before the tween starts.
        var (start, read, expected) = ZeroTimeCase(kind);
        int completed = 0;
        var handle = start().SetOnComplete(() => completed++);

        m_host.Step(0f);
        Assert.Equal(expected, read());
        Assert.True(handle.IsDestroy);
        Assert.Equal(0, completed);
        m_host.Step(0f);
        Assert.Equal(1, completed);
        Assert.Equal(0, ExTween.Instance.TweenCount);
        Assert.Empty(m_errors);
    }

    /// <summary>
    /// Gives back the start call, a reading and the expected text. Readings are strings so that
    /// vectors, colours, angles and label texts can share one assertion.
    /// </summary>
    private (Func<TweenEx.TweenInterface> Start, Func<string> Read, string Expected) ZeroTimeCase(string kind)
    {
        var node = new Node(kind);
        var rt = RectTransform.Of(node);
        var t = node.Transform;
        switch (kind)
        {
            case "anchored": return (() => ExTween.Move(rt, new Vector2(3, 4), 0f), () => $"{rt.AnchoredPosition}", "<3, 4>");
            case "world position": return (() => ExTween.Move(node, new Vector3(1, 2, 3), 0f), () => $"{t.Position}", "<1, 2, 3>");
            case "local position": return (() => ExTween.MoveLocalZ(node, 5, 0f), () => $"{t.LocalPosition}", "<0, 0, 5>");
            case "look-at": return (() => ExTween.MoveLocalLookAt(node, new Vector3(0, 0, 7), 0f), () => $"{t.LocalPosition}", "<0, 0, 7>");
            case "scale": return (() => ExTween.Scale(node, new Vector3(2, 2, 2), 0f), () => $"{t.LocalScale}", "<2, 2, 2>");
            // Rounded because an angle read back from a rotation may differ from 30 in its last
            // digits.
            case "rotation": return (() => ExTween.Rotate(node, new Vector3(0, 0, 30), 0f), () => $"{MathF.Round(t.EulerAnglesWorld.Z, 3)}", "30");
            case "local rotation": return (() => ExTween.RotateLocalY(node, 45, 0f), () => $"{MathF.Round(t.LocalEulerAngles.Y, 3)}", "45");
            case "graphic colour":
                var image = node.AddBehaviour<Image>();
                return (() => ExTween.Alpha(image, 0.25f, 0f), () => $"{image.Color.A}", "0.25");
            case "sprite colour":
                var sprite = node.AddBehaviour<SpriteRenderer>();
                return (() => ExTween.Color(sprite, new Color(1, 0, 0, 1), 0f), () => $"{sprite.Color.G}", "0");
            // Only x is tweened; the 100 is the height the new rect already has.
            case "size delta": return (() => ExTween.CreateSizeDeltaX(rt, 80, 0f), () => $"{rt.SizeDelta}", "<80, 100>");
            case "slider":
                var slider = node.AddBehaviour<Slider>();
                return (() => ExTween.SliderMove(slider, 0.7f, 0f), () => $"{slider.Value}", "0.7");
            case "fill amount":
                var filled = node.AddBehaviour<Image>();
                return (() => ExTween.ImageFillAmount(filled, 0.3f, 0f), () => $"{filled.FillAmount}", "0.3");
            case "slider direct":
                var wrapping = node.AddBehaviour<Slider>();
                // Starts beyond the target, so the move has to wrap past the end of the slider
                // even with no time to do it in.
                wrapping.Value = 0.8f;
                return (() => ExTween.SliderMoveDirect(wrapping, 0.2f, 0f, true), () => $"{wrapping.Value}", "0.2");
            case "jump":
                var text = node.AddBehaviour<TextEx>();
                return (() => ExTween.JumpVal(text, 0, 1500, 0f), () => text.text, "1,500");
            case "function move":
                // The first function turns the value into a position, 40 to (1, 40), and the
                // second into an alpha, 40 / 80 = 0.5. The CanvasGroup that holds the alpha is not
                // added here, so starting the tween must provide it.
                return (() => ExTween.FuncMove(rt, 40f, 0f, y => new Vector2(1, y), y => y / 80f),
                    () => $"{rt.AnchoredPosition} {node.GetBehaviour<CanvasGroup>()!.Alpha}", "<1, 40> 0.5");
            // Fails loudly when a name in the list of kinds has no matching case.
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// A quarter of the time gives a quarter of the way: (25, -10) after 0.25 s and (75, -30) after
    /// 0.75 s. At 1 s the target is reached with the callback still outstanding, and three further
    /// steps run it once, not three times.
    /// </summary>
    [Fact]
    public void A_tween_blends_linearly_and_calls_back_once_at_the_step_after_it_ends()
    {
        var rt = RectTransform.Of(new Node("panel"));
        int completed = 0;
        ExTween.Move(rt, new Vector2(100, -40), 1f).SetOnComplete(() => completed++);
        m_host.Step(0.25f);
        Assert.Equal(new Vector2(25, -10), rt.AnchoredPosition);
        m_host.StepFrames(2, 0.25f);
        Assert.Equal(new Vector2(75, -30), rt.AnchoredPosition);
        m_host.Step(0.25f);
        Assert.Equal(new Vector2(100, -40), rt.AnchoredPosition);
        Assert.Equal(0, completed);
        m_host.StepFrames(3, 0.25f);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Cancelling by id ends one tween, and cancelling by node ends what is left on that node,
    /// while a tween on another node runs on to 10 and calls back.
    /// </summary>
    [Fact]
    public void Cancelling_suppresses_the_callback_and_sets_the_handle_id_to_0()
    {
        var node = new Node("n");
        var other = new Node("other");
        var completed = new List<string>();
        var byId = ExTween.MoveLocalX(node, 10, 0.5f).SetOnComplete(() => completed.Add("by id"));
        var byNode = ExTween.Scale(node, Vector3.Zero, 0.5f).SetOnComplete(() => completed.Add("by node"));
        var kept = ExTween.MoveLocalX(other, 10, 0.5f).SetOnComplete(() => completed.Add("kept"));
        m_host.Step(0.25f);

        // Zero matches no running tween, so cancelling again with the id of an already cancelled
        // handle does nothing.
        ExTween.Cancel(0u);
        Assert.NotEqual(0u, byId.id);
        ExTween.Cancel(byId.id);
        Assert.Equal(0u, byId.id);
        ExTween.Cancel(node);
        Assert.Equal(0u, byNode.id);
        m_host.StepFrames(4, 0.25f);

        Assert.Equal(["kept"], completed);
        Assert.Equal(5f, node.Transform.LocalPosition.X, 4); // stopped where the cancel found it
        Assert.Equal(10f, other.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// One step of 0.25 s moves 8 × 0.25 = 2. The four paused steps add nothing to the elapsed
    /// time, so the step after resuming gives 4 and not a jump to the end.
    /// </summary>
    [Fact]
    public void A_paused_tween_waits_and_goes_on_when_resumed()
    {
        var node = new Node("n");
        var handle = ExTween.MoveLocalY(node, 8, 1f);
        m_host.Step(0.25f);
        ExTween.Pause(handle.id);
        m_host.StepFrames(4, 0.25f);
        Assert.Equal(2f, node.Transform.LocalPosition.Y, 4);
        ExTween.Resume(handle.id);
        m_host.Step(0.25f);
        Assert.Equal(4f, node.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// SetLoop(false) after SetLoop(true) leaves the tween looping: x is 4 at 1 s and back at 2 at
    /// 1.5 s. The ping-pong colour instead runs backwards in its second half, through (0.5, 0.5, 1)
    /// to white at 2 s.
    /// </summary>
    [Fact]
    public void A_loop_never_completes_and_a_ping_pong_colour_comes_back_to_its_start()
    {
        var looped = new Node("loop");
        int loopCompleted = 0;
        ExTween.MoveLocalX(looped, 4, 1f).SetLoop(true).SetLoop(false).SetOnComplete(() => loopCompleted++);
        var sprite = new Node("sprite").AddBehaviour<SpriteRenderer>();
        sprite.Color = new Color(1, 1, 1, 1);
        ExTween.Color(sprite, new Color(0, 0, 1, 1), 1f).SetPingPong(true);

        m_host.StepFrames(4, 0.25f); // end of the first run
        Assert.Equal(new Color(0, 0, 1, 1), sprite.Color);
        Assert.Equal(4f, looped.Transform.LocalPosition.X, 4);
        m_host.StepFrames(2, 0.25f);
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), sprite.Color);
        Assert.Equal(2f, looped.Transform.LocalPosition.X, 4); // started again from the start
        m_host.StepFrames(2, 0.25f);
        Assert.Equal(new Color(1, 1, 1, 1), sprite.Color);
        // Ten more seconds, so about ten further loop ends pass without a callback.
        m_host.StepFrames(40, 0.25f);
        Assert.Equal(0, loopCompleted);
    }

    /// <summary>
    /// The start is read in world space: 100 + 10 = 110. Halfway to 210 is 160, which is 60
    /// relative to the parent.
    /// </summary>
    [Fact]
    public void Moving_a_node_under_an_offset_parent_starts_where_it_is_in_the_world()
    {
        var parent = new Node("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = new Node("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);
        ExTween.Move(child, new Vector3(210, 0, 0), 1f);
        m_host.StepFrames(2, 0.25f);
        Assert.Equal(160f, child.Transform.Position.X, 3); // halfway from 110, not from 10
        Assert.Equal(60f, child.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Turning x from 0 to 60 is at 30 halfway, with y and z untouched.
    /// </summary>
    [Fact]
    public void RotateLocalX_keeps_the_other_angles_and_the_min_angle_form_turns_the_short_way()
    {
        var node = new Node("n");
        node.Transform.LocalEulerAngles = new Vector3(0, 20, 30);
        ExTween.RotateLocalX(node, 60, 1f);
        m_host.StepFrames(2, 0.25f);
        var angles = node.Transform.LocalEulerAngles;
        Assert.Equal((30f, 20f, 30f), (MathF.Round(angles.X, 2), MathF.Round(angles.Y, 2), MathF.Round(angles.Z, 2)));

        // closestRot shifts the second angle by a full turn where that brings it nearer to the
        // first: from 350, 10 becomes 370; from 10, 350 becomes -10. From 80, 90 is already
        // nearest and stays.
        Assert.Equal(370f, ExTween.closestRot(350, 10));
        Assert.Equal(-10f, ExTween.closestRot(10, 350));
        Assert.Equal(90f, ExTween.closestRot(80, 90));

        var wheel = new Node("wheel");
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        ExTween.RotateLocalMinAngle(wheel, new Vector3(0, 0, 10), 1f);
        m_host.StepFrames(2, 0.25f);
        // Halfway along the 20-degree turn is 0 (360); the long way round would be at 180.
        float z = wheel.Transform.LocalEulerAngles.Z;
        // The angle may read as slightly above 0 or slightly below 360; the remainder brings both
        // close to 0, so one tolerance covers them.
        Assert.True(MathF.Abs(MathF.IEEERemainder(z, 360f)) < 0.01f, $"z = {z}");
    }

    /// <summary>
    /// Groups are counted from the right over the whole text, and a minus sign takes up a place:
    /// -123 has four characters and becomes "-,123", while -12 has three and gets no comma. Equal
    /// start and target still write the number.
    /// </summary>
    [Theory]
    [InlineData(0, 1234567, "1,234,567")]
    [InlineData(0, -123, "-,123")]
    [InlineData(0, 999, "999")]
    [InlineData(0, -12, "-12")]
    [InlineData(0, 1000, "1,000")]
    [InlineData(10, 10, "10")]
    public void JumpVal_counts_to_its_target_in_groups_of_three(double from, double to, string shown)
    {
        var text = new Node("count").AddBehaviour<TextEx>();
        ExTween.JumpVal(text, from, to, 0.5f);
        m_host.StepFrames(2, 0.25f);
        Assert.Equal(shown, text.text);
    }

    /// <summary>
    /// 0.2 s of 1.6 s is an eighth of the way, so 10000 shows as 1,250. The duration is chosen to
    /// make that step land on a whole number.
    /// </summary>
    [Fact]
    public void JumpVal_shows_whole_numbers_on_the_way()
    {
        var text = new Node("count").AddBehaviour<TextEx>();
        ExTween.JumpVal(text, 0, 10000, 1.6f);
        m_host.Step(0.2f);
        Assert.Equal("1,250", text.text);
    }

    /// <summary>
    /// The duration covers the whole path including the wrap: 0.2 up to the end plus 0.2 from the
    /// start makes 0.4, so each half gets 0.5 s.
    /// </summary>
    [Fact]
    public void SliderMoveDirect_wraps_at_the_end_when_the_target_is_behind_and_runs_straight_otherwise()
    {
        var slider = new Node("slider").AddBehaviour<Slider>();
        slider.Value = 0.8f;
        int completed = 0;
        ExTween.SliderMoveDirect(slider, 0.2f, 1f, direct: true).SetOnComplete(() => completed++);
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            m_host.Step(0.25f);
            seen.Add(MathF.Round(slider.Value, 3));
        }
        // 0.8 → 1 in 0.5 s, then 0 → 0.2 in the other 0.5 s.
        Assert.Equal([0.9f, 1f, 0.1f, 0.2f, 0.2f], seen);
        m_host.Step(0.25f);
        Assert.Equal(1, completed);

        // From 0.2 the target 0.6 lies ahead, so there is no wrap, and half the time gives 0.4.
        ExTween.SliderMoveDirect(slider, 0.6f, 1f, direct: true);
        m_host.StepFrames(2, 0.25f);
        Assert.Equal(0.4f, slider.Value, 3);

        // The move to 0.6 is only half done and would go on writing to the slider beside the next
        // one, so it is cancelled before the value is set.
        ExTween.Cancel(slider.Node);
        slider.Value = 0.2f;
        // Running downwards, a target above the start is the one behind: 0.2 falls to 0, then the
        // slider continues from 1 down to 0.8, reaching 0.9 after 0.75 s.
        ExTween.SliderMoveDirect(slider, 0.8f, 1f, direct: false);
        m_host.StepFrames(2, 0.25f);
        Assert.Equal(0f, slider.Value, 3); // down to 0 in 0.2/0.4 of the time
        m_host.Step(0.25f);
        Assert.Equal(0.9f, slider.Value, 3);
    }

    /// <summary>
    /// A destroyed node ends its tween without callback or error, and the tween object goes back
    /// for reuse.
    /// </summary>
    [Fact]
    public void A_tween_whose_node_is_destroyed_ends_silently_and_its_objects_are_reused()
    {
        var node = new Node("gone");
        int completed = 0;
        var first = ExTween.MoveLocalX(node, 4, 1f).SetOnComplete(() => completed++);
        m_host.Step(0.25f);
        EngineObject.DestroyImmediate(node);
        m_host.StepFrames(3, 0.25f);
        Assert.Equal(0, completed);
        Assert.Equal(0, ExTween.Instance.TweenCount);
        Assert.Empty(m_errors);

        var again = ExTween.MoveLocalX(new Node("next"), 4, 1f);
        // The next tween is the very same object under a new id, so a handle kept beyond the end
        // of its tween may come to stand for a different one.
        Assert.Same(first, again);
        Assert.Equal(2u, again.id);
        Assert.Equal(0, ExTween.Instance.TweenRtPosPool.Count);
    }

    /// <summary>
    /// Here the node lives on and only the component goes, so a check of the node alone would not
    /// be enough to end the tween.
    /// </summary>
    [Fact]
    public void A_tween_whose_graphic_is_removed_ends_without_touching_it()
    {
        var node = new Node("image");
        var image = node.AddBehaviour<Image>();
        ExTween.Alpha(image, 0f, 1f);
        m_host.Step(0.25f);
        EngineObject.DestroyImmediate(image);
        m_host.StepFrames(3, 0.25f);
        Assert.Equal(0, ExTween.Instance.TweenCount);
        Assert.Empty(m_errors);
    }

    /// <summary>
    /// A tween of time 0 takes one step to reach its target and one to call back, so four steps
    /// cover the first two tweens and the one started inside a callback. The tween whose callback
    /// throws is removed as well: the error appears once and the count drops to 0.
    /// </summary>
    [Fact]
    public void A_callback_that_starts_a_tween_and_one_that_throws_leave_the_others_running()
    {
        var a = new Node("a");
        var b = new Node("b");
        ExTween.MoveLocalX(a, 1, 0f).SetOnComplete(() => throw new InvalidOperationException("boom"));
        ExTween.MoveLocalX(b, 1, 0f).SetOnComplete(() => ExTween.MoveLocalX(b, 5, 0f));
        m_host.StepFrames(4, 0.1f);
        Assert.Equal(5f, b.Transform.LocalPosition.X);
        Assert.Equal(["[ExTween] Update: boom"], m_errors);
        Assert.Equal(0, ExTween.Instance.TweenCount);
    }

    /// <summary>
    /// The chained calls must work on the handle from Lua too, ending with a Lua function as
    /// callback. Two steps of 0.25 s finish the move and the third runs the callback, which sets a
    /// global that a later script can read.
    /// </summary>
    [Fact]
    public void Scripts_start_a_tween_and_get_its_callback()
    {
        using var lua = new Engine.Scripting.LuaRuntime();
        ScriptBindings.Bind(lua);
        var node = new Node("scripted");
        lua.SetGlobal("node", node);
        var id = lua.DoString("""
            local handle = ExTween.MoveLocalX(node, 6, 0.5):SetLoopMode(LoopMode.None):SetOnComplete(function() done = true end)
            return handle.id
            """);
        m_host.StepFrames(3, 0.25f);
        // Lua numbers come back as doubles, hence 1.0 for the id.
        Assert.Equal([1.0], id);
        Assert.Equal(6f, node.Transform.LocalPosition.X);
        Assert.Equal([true], lua.DoString("return done"));
        // This read itself takes id 2, the one after the scripted tween.
        Assert.Equal([2.0], lua.DoString("return ExTween.Counter"));
    }

    private void OnLog(LogLevel level, string message, string trace)
    {
        // Keeps the message alone, without its level, as the tests compare it in full.
        if (level >= LogLevel.Error) m_errors.Add(message);
    }
}
