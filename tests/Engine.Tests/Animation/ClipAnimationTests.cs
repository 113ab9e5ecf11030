/*
 * Checks that clips move nodes and behaviour fields when played by ClipAnimation, by Animator or
 * sampled directly, and that faulty clip JSON is refused. Most of the playing tests build a small
 * node tree with WithChild and a one-second clip with Slide, then step the host by fixed times, so
 * the expected values follow from linear interpolation between two keys. The fixture must exist
 * before nodes are stepped, and it is disposed after the test.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Animation;

public sealed class ClipAnimationTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Over one second the node's X runs from 0 to 10 and the child's Y scale from 1 to 3, so at
    /// time t they are 10t and 1 + 2t. The empty path addresses the node that plays the clip.
    /// </summary>
    private static AnimationClip Slide(string name, bool loop)
    {
        var clip = new AnimationClip(name, 1f, loop);
        clip.AddCurve("", ClipProperty.PositionX, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10)));
        clip.AddCurve("Child", ClipProperty.ScaleY, new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3)));
        clip.AddEvent(new AnimationEvent(0.5f, "Half"));
        return clip;
    }

    private static Node WithChild()
    {
        var node = new Node("animated");
        // The name has to match the "Child" path in the curves, since that is how a clip finds the
        // node below its root.
        new Node("Child").Transform.SetParent(node.Transform, false);
        return node;
    }

    [Fact]
    public void A_clip_that_does_not_loop_plays_to_its_last_pose_and_stops_raising_its_events_once()
    {
        var node = WithChild();
        var animation = node.AddBehaviour<ClipAnimation>();
        animation.AddClip(Slide("slide", loop: false), "slide");
        var events = new List<string>();
        animation.EventRaised += e => events.Add(e.FunctionName);
        Assert.True(animation.PlayAnimByNameOrFalse("slide"));
        // 30 steps of 0.02 s make 0.6 s, so X is 6 and the event at 0.5 s has been passed.
        m_engine.Host.StepFrames(30, 0.02f);
        Assert.Equal(6f, node.Transform.LocalPosition.X, 3);
        // Another 1.2 s brings the total to 1.8 s, well past the end. The pose must stay at the
        // last keys, and "Half" must not be raised again.
        m_engine.Host.StepFrames(60, 0.02f);
        Assert.Equal(10f, node.Transform.LocalPosition.X, 3);
        Assert.Equal(3f, node.Transform.Find("Child")!.LocalScale.Y, 3);
        Assert.False(animation.IsPlaying);
        Assert.Equal(["Half"], events);
    }

    [Fact]
    public void States_have_speeds_a_default_clip_plays_on_start_and_clips_are_removed_by_name()
    {
        var node = WithChild();
        var animation = node.AddBehaviour<ClipAnimation>();
        animation.DefaultClip = Slide("loop", loop: true);
        // No Play call is made: this one step is what starts the default clip, whose state goes by
        // the clip's name.
        m_engine.Host.Step(0.02f);
        AnimationState state = animation.GetState("loop")!;
        Assert.True(state.Enabled);
        state.Speed = 2f;
        // The step above has already advanced the state, so its time is set back to make the sum
        // below exact.
        state.Time = 0f;
        // 0.6 s at speed 2 is 1.2 s of clip time, which wraps in the one-second loop to 0.2 and
        // puts X at 2.
        m_engine.Host.StepFrames(30, 0.02f);
        Assert.Equal(0.2f, state.Time, 3);
        Assert.Equal(2f, node.Transform.LocalPosition.X, 3);
        Assert.True(animation.RemoveClip("loop"));
        Assert.Null(animation.GetState("loop"));
        Assert.False(animation.Play("loop"));
    }

    [Fact]
    public void The_animator_follows_trigger_transitions_at_its_speed_and_raises_events_added_at_run_time()
    {
        var node = WithChild();
        var idle = Slide("idle", loop: true);
        var jump = new AnimationClip("jump", 1f, loop: false);
        jump.AddCurve("", ClipProperty.PositionY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 4)));
        var controller = new AnimatorController();
        controller.AddState("idle", idle);
        controller.AddState("jump", jump).Speed = 2f;
        // With null as the source, the trigger can leave "idle" although the transition doesn't
        // name it.
        controller.AddTransition(null, "jump", "Jump");
        controller.AddTransition("jump", "idle", "Land");
        var animator = node.AddBehaviour<Animator>();
        animator.Controller = controller;
        var events = new List<string>();
        animator.EventRaised += e => events.Add(e.FunctionName);
        // Added after the controller was assigned, so the animator has to pick up events that a
        // clip gains later.
        jump.AddEvent(new AnimationEvent(0.25f, "Lift"));

        // The first step enters "idle", the state added first. It plays for far less than 0.5 s,
        // so its "Half" event never joins the list.
        m_engine.Host.Step(0.02f);
        Assert.True(animator.IsInState("idle"));
        animator.SetTrigger("Jump");
        animator.Speed = 0.5f;
        // 0.5 s times the animator's 0.5 and the state's 2 gives 0.5 s of state time. Y is then
        // halfway to 4, and "Lift" at 0.25 s has been passed.
        m_engine.Host.StepFrames(25, 0.02f);
        Assert.True(animator.IsInState("jump"));
        Assert.Equal(0.5f, animator.StateTime, 3);
        Assert.Equal(2f, node.Transform.LocalPosition.Y, 3);
        Assert.Equal(["Lift"], events);
        animator.SetTrigger("Land");
        m_engine.Host.Step(0.02f);
        Assert.True(animator.IsInState("idle"));
    }

    [Fact]
    public void Curves_of_several_rotation_axes_compose_into_one_rotation()
    {
        var clip = new AnimationClip("turn", 1f);
        // A curve with a single key holds its value, so the sample time doesn't matter here. Two
        // axes are needed because one alone would not show the order in which they combine.
        clip.AddCurve("", ClipProperty.RotationX, new AnimationCurve(new Keyframe(0, 100)));
        clip.AddCurve("", ClipProperty.RotationY, new AnimationCurve(new Keyframe(0, 200)));
        var node = new Node("turned");
        clip.SampleAnimation(node, 0f);

        // Worked by hand: the x turn first, then the y turn (z, x, y is the engine's order). Forward (0, 0, 1)
        // turned 100 degrees about x is (0, -sin 100, cos 100) = (0, -0.9848, -0.1736); turned 200 degrees about y,
        // (x cos 200 + z sin 200, y, -x sin 200 + z cos 200) = (0.0594, -0.9848, 0.1632). Up (0, 1, 0) goes to
        // (0, cos 100, sin 100) = (0, -0.1736, 0.9848), then to (-0.3368, -0.1736, -0.9254).
        System.Numerics.Quaternion turn = node.Transform.LocalRotation;
        // Two perpendicular directions fix a rotation completely; forward alone would leave the
        // roll about it unchecked.
        AssertNear(new Vector3(0.0594f, -0.9848f, 0.1632f), Vector3.Transform(Vector3.UnitZ, turn));
        AssertNear(new Vector3(-0.3368f, -0.1736f, -0.9254f), Vector3.Transform(Vector3.UnitY, turn));
    }

    [Fact]
    public void A_clip_file_drives_a_float_field_of_a_behaviour_by_its_type_and_field_names()
    {
        var clip = AnimationClip.Parse("sweep", """
            { "version": 1, "length": 1, "curves": [
                { "path": "Child", "property": "BehaviourFloat", "behaviour": "Gauge", "field": "level", "keys": [[0, 0], [1, 4]] },
                { "path": "Child", "property": "BehaviourFloat", "behaviour": "Gauge", "field": "Hidden", "keys": [[0, 9]] },
                { "path": "Child", "property": "BehaviourFloat", "behaviour": "Behaviour", "field": "missing", "keys": [[0, 9]] },
                { "path": "", "property": "BehaviourFloat", "behaviour": "Gauge", "field": "Speed", "keys": [[0, 2], [1, 6]] } ] }
            """u8);
        // The root carries the derived type and the child the base type, so the curves, which name
        // "Gauge", are tried against both.
        var node = WithChild();
        var root = node.AddBehaviour<DerivedGauge>();
        var child = node.Transform.Find("Child")!.Node.AddBehaviour<Gauge>();
        var animation = node.AddBehaviour<ClipAnimation>();
        animation.AddClip(clip, "sweep");
        animation.Play("sweep");
        // Half a second is the middle of both two-key curves: level from 0 to 4 gives 2, and Speed
        // from 2 to 6 gives 4.
        m_engine.Host.StepFrames(25, 0.02f);

        Assert.Equal(2f, child.level, 3);
        Assert.Equal(4f, root.Speed, 3); // through the base type's name and a property
        Assert.Equal(0f, child.HiddenValue); // a private field that templates do not see is left alone
    }

    /// <summary>
    /// The member names are matched as text by the clip JSON above, so renaming one here breaks the
    /// binding without a compile error.
    /// </summary>
    private class Gauge : Behaviour
    {
        public float level = 0f;
        private float Hidden = 0f;

        public float Speed { get; set; }

        public float HiddenValue => Hidden;
    }

    private sealed class DerivedGauge : Gauge;

    /// <summary>
    /// The tolerance leaves room for the expected values, which are rounded to four decimals.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row pairs JSON holding a fault with a piece of the message it must cause, so a refusal
    /// for another reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("""{"version": 2, "length": 1}""", "format version 2")]
    [InlineData("""{"version": 1, "length": -1}""", "length")]
    [InlineData("""{"version": 1, "length": 1, "curves": [{"path": "", "property": "Tilt", "keys": [[0, 1]]}]}""", "unknown property \"Tilt\"")]
    [InlineData("""{"version": 1, "length": 1, "curves": [{"path": "", "property": "PositionX", "keys": [[1, 1], [0, 2]]}]}""", "in order")]
    [InlineData("""{"version": 1, "length": 1, "curves": [{"path": "", "property": "PositionX", "keys": [[0]]}]}""", "a key is")]
    [InlineData("""{"version": 1, "length": 1, "curves": [{"path": "", "property": "BehaviourFloat", "field": "f", "keys": [[0, 1]]}]}""", "\"behaviour\" and \"field\"")]
    public void A_bad_clip_file_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<BundleFormatException>(() => AnimationClip.Parse("bad", System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }
}

internal static class ClipAnimationTestExtensions
{
    /// <summary>
    /// Passes on the result of Play unchanged: true when the named clip started, false when there
    /// is none.
    /// </summary>
    public static bool PlayAnimByNameOrFalse(this ClipAnimation animation, string name) => animation.Play(name);
}
