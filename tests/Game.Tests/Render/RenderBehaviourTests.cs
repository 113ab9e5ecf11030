/*
 * Checks the smaller render behaviours on nodes built in code: path lines, node and sprite fades,
 * flashing, colour property setters and animation events. Some tests call a behaviour and read the
 * result at once; others step the fixture's frames with a chosen time and compare the values after
 * each step. Behaviours that read their fields on waking are put on an inactive node, configured,
 * and only then activated.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.Render;

public sealed class RenderBehaviourTests : IDisposable
{
    private readonly RenderFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>A node built inactive, so that fields set here are in place when its behaviours wake.</summary>
    private static Node Inactive(string name)
    {
        var node = new Node(name);
        node.SetActive(false);
        return node;
    }

    [Fact]
    public void A_path_line_lies_from_its_start_to_its_end_with_the_texture_repeating_per_width()
    {
        var node = new Node("line");
        node.AddBehaviour<MeshRenderer>();
        var line = node.AddBehaviour<RenderPathLine>();
        // The line runs from (0, 0) to (0, 10) on the ground plane at height 2, with width 1. The
        // colour's alpha of 0.3 does not survive, because the vertex alpha carries the speed.
        line.Init(0f, 0f, 0f, 10f, 2f, new Color(1f, 0f, 0f, 0.3f), 1f);

        var mesh = node.GetBehaviour<MeshFilter>()!.Mesh!;
        Assert.Equal("PathLine", mesh.Name);
        Assert.Equal(new Vector3(0, 2, 0), node.Transform.LocalPosition);
        // The quad is built along local X, and a turn of -90 degrees about Y points that axis
        // along world Z. Euler angles may read back as 270, so they are normalised first.
        Assert.Equal(-90f, NormalisedDegrees(node.Transform.LocalEulerAngles.Y), 3);
        Assert.Equal([new(0, 0, -0.5f), new(10, 0, -0.5f), new(0, 0, 0.5f), new(10, 0, 0.5f)], mesh.Vertices);
        // U runs to length / width = 10 / 1, which repeats the texture once per width.
        Assert.Equal([new(0, 0), new(10, 0), new(0, 1), new(10, 1)], mesh.Uv);
        Assert.Equal([0, 2, 1, 1, 2, 3], mesh.Triangles);
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(1, 0, 0, 1), c));
        // The far end of the quad reaches the end point, half a width either side of the line.
        Vector3 end = Vector3.Transform(new Vector3(10, 0, 0), node.Transform.LocalToWorld);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 10), end) < 1e-4f, end.ToString());
        Vector3 side = Vector3.Transform(new Vector3(0, 0, 0.5f), node.Transform.LocalToWorld);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 2, 0), side) < 1e-4f, side.ToString());
    }

    /// <summary>
    /// Maps an angle into -180 up to but not including 180: 270 gives (450 % 360) - 180 = -90. The
    /// inner + 360 is needed because % keeps the sign of a negative operand in C#.
    /// </summary>
    private static float NormalisedDegrees(float degrees) => ((degrees + 180f) % 360f + 360f) % 360f - 180f;

    [Fact]
    public void The_vertex_alpha_is_the_speed_or_zero_while_paused_and_colours_keep_it()
    {
        var line = new Node("line").AddBehaviour<RenderPathLine>();
        line.Init(0f, 0f, 4f, 0f, 0f, Color.White, 2f);
        var mesh = line.GetBehaviour<MeshFilter>()!.Mesh!;
        // Single also fails if the vertices differ in colour, so this checks that the alpha is
        // uniform over the mesh.
        float Alpha() => Assert.Single(mesh.Colors.Distinct()).A;

        line.SetSpeed(3f);
        Assert.Equal(3f, Alpha());
        line.Pause = true;
        Assert.Equal((true, 0f), (line.Pause, Alpha()));
        // Pausing only zeroes the vertex alpha; the speed is remembered and comes back.
        line.Pause = false;
        Assert.Equal(3f, Alpha());
        // The alpha of 0.1 is dropped in favour of the speed.
        line.SetColor(new Color(0f, 0.5f, 1f, 0.1f));
        Assert.Equal(new Color(0f, 0.5f, 1f, 3f), mesh.Colors[0]);
        // Initialising again keeps the speed set earlier instead of going back to 1.
        line.Init(1f, 1f, 5f, 1f, 0f, Color.White, 2f);
        Assert.Equal(3f, Alpha());
    }

    [Fact]
    public void A_fade_switches_the_node_at_once_and_destroying_cancels_the_objects_tweens()
    {
        var node = new Node("render object");
        var render = node.AddBehaviour<RenderObject>();
        var seen = new List<bool>();
        // The callback runs inside the call, with no frame in between.
        render.Fade(false, seen.Add);
        Assert.False(node.ActiveSelf);
        Assert.Equal([false], seen);
        // A null callback is accepted, so the list stays as it was.
        render.Fade(true, null);
        Assert.True(node.ActiveSelf);
        Assert.Equal([false], seen);

        bool fired = false;
        render.m_tweens.Add(Engine.Tween.Tweens.DelayedCall(0.05f, () => fired = true));
        // The node outlives the call and is destroyed during the next frame.
        render.Dispose();
        Assert.True(IsAliveNow(node));
        m_engine.Frame();
        Assert.True(node.IsDestroyed);
        Assert.Empty(render.m_tweens);
        // Six frames of 0.02 s make 0.12 s, well past the 0.05 s delay, so a tween left running
        // would have fired by now.
        for (int i = 0; i < 5; i++) m_engine.Frame();
        Assert.False(fired);
    }

    private static bool IsAliveNow(Node node) => !node.IsDestroyed;

    [Fact]
    public void A_sprite_fade_moves_the_alpha_at_its_rate_and_stops_at_the_target()
    {
        var node = new Node("tinted");
        var sprite = node.AddBehaviour<SpriteRenderer>();
        var child = new Node("child");
        child.Transform.SetParent(node.Transform, false);
        var childSprite = child.AddBehaviour<SpriteRenderer>();
        var control = node.AddBehaviour<SpriteControl>();
        // Init gathers the renderers of the node and its child, parent first, and leaves the
        // control disabled.
        control.Init();
        Assert.Equal([sprite, childSprite], control.spriteList);
        Assert.False(control.Enabled);

        // The start alpha is written at once, but nothing moves until the control is enabled, as
        // the next frame shows.
        control.ChangeAlpha(0f, 0.5f, 1f);
        Assert.Equal(new Color(1, 1, 1, 0), sprite.Color);
        m_engine.Frame(0.25f);
        Assert.Equal(0f, sprite.Color.A);

        control.Enabled = true;
        var trace = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            m_engine.Frame(0.25f);
            trace.Add(childSprite.Color.A);
        }
        // The alpha rises 0.125 per 0.25 s frame, reaches 0.5 after one second, and is held there
        // without overshooting.
        AssertTrace([0.125f, 0.25f, 0.375f, 0.5f, 0.5f, 0.5f], trace);

        // With zero as the last argument the target alpha is applied immediately, without a frame.
        control.ChangeAlpha(1f, 0f, 0f);
        Assert.Equal(new Color(1, 1, 1, 0), sprite.Color);
        control.Stop();
        // Stop disabled the control, so the new fade writes its start value and goes no further.
        control.ChangeAlpha(0f, 1f, 1f);
        m_engine.Frame(0.25f);
        Assert.Equal(0f, sprite.Color.A);
    }

    [Fact]
    public void A_flash_lifts_the_alpha_off_zero_then_bounces_between_0_2_and_0_6()
    {
        var node = new Node("flashing");
        var sprite = node.AddBehaviour<SpriteRenderer>();
        var control = node.AddBehaviour<SpriteControl>();
        control.Init();
        // Unlike ChangeAlpha, Flash enables the control itself. It also turns the sprite black and
        // fully transparent.
        control.Flash();
        Assert.Equal((true, new Color(0, 0, 0, 0)), (control.Enabled, sprite.Color));

        var trace = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            m_engine.Frame(0.1f);
            trace.Add(sprite.Color.A);
        }
        // The first frame lifts the alpha to the lower bound 0.2 and adds 0.1, giving 0.3. It then
        // moves 0.1 per frame and turns round at 0.6 and at 0.2.
        AssertTrace([0.3f, 0.4f, 0.5f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.3f, 0.4f], trace);
        Assert.Equal((0f, 0f, 0f), (sprite.Color.R, sprite.Color.G, sprite.Color.B));

        // Stopping mid-flash leaves the sprite invisible rather than at its last alpha.
        control.Stop();
        m_engine.Frame(0.1f);
        Assert.Equal((false, 0f), (control.Enabled, sprite.Color.A));
    }

    /// <summary>
    /// Compares frame by frame with a small tolerance, since the values are sums of float steps. A
    /// failure prints the whole trace.
    /// </summary>
    private static void AssertTrace(float[] expected, List<float> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-4f, $"frame {i}: {actual[i]}, expected {expected[i]} ({string.Join(", ", actual)})");
    }

    [Fact]
    public void Colour_setters_share_one_block_so_a_later_renderer_takes_every_key_set_so_far()
    {
        // The setter applies its colour when it wakes, so renderer, key and colour must be in
        // place before the node is activated.
        MeshRenderer Set(string name, string key, Color color)
        {
            var node = Inactive(name);
            var renderer = node.AddBehaviour<MeshRenderer>();
            var setter = node.AddBehaviour<ColorPropertySetter>();
            (setter.meshRenderer, setter.colorKey, setter.color) = (renderer, key, color);
            node.SetActive(true);
            return renderer;
        }

        var first = Set("first", "_TintA", Color.Red);
        var second = Set("second", "_TintB", Color.Blue);

        var block = new MaterialPropertyBlock();
        first.GetPropertyBlock(block);
        // Both setters have run by now, yet the first renderer lacks _TintB: it holds the contents
        // of the shared block as they were when its own setter ran.
        Assert.Equal((Color.Red, false), (block.GetColor("_TintA"), block.HasValue(Shader.PropertyToID("_TintB"))));
        second.GetPropertyBlock(block);
        Assert.Equal((Color.Red, Color.Blue), (block.GetColor("_TintA"), block.GetColor("_TintB")));
    }

    [Fact]
    public void Two_pooled_event_controls_over_the_same_clips_each_fire_their_events_once()
    {
        // Both instances use these same clip objects. The states have other names than the clips,
        // and events are matched by clip name.
        var walk = new AnimationClip("walk", 1f, loop: false);
        var idle = new AnimationClip("idle", 1f, loop: true);
        var heard = new List<string>();
        using var capture = new Core.LogCapture();
        IEnumerable<string> log = capture.Messages;

        (Node Node, AnimatorEventCtrl Control) Instance(string name)
        {
            var node = Inactive(name);
            var controller = new AnimatorController();
            controller.AddState("walking", walk);
            controller.AddState("resting", idle);
            node.AddBehaviour<Animator>().Controller = controller;
            var control = node.AddBehaviour<AnimatorEventCtrl>();
            var step = new WidgetEvent();
            step.AddListener(() => heard.Add($"{name} step"));
            // Has no _event to invoke, but its name is still logged when its time comes.
            var quiet = new AnimatorEventData { eventName = "quiet", animationName = "walk", triggerTime = 0.6f };
            control.eventData =
            [
                new AnimatorEventData { eventName = "step", animationName = "walk", triggerTime = 0.5f, _event = step },
                quiet,
                new AnimatorEventData { eventName = "step", animationName = "run", triggerTime = 0.2f },
            ];
            node.SetActive(true);
            return (node, control);
        }

        var first = Instance("first");
        var second = Instance("second");
        // 1.2 s runs past the end of the 1 s clip, which does not loop, so its events come up once
        // per instance.
        for (int i = 0; i < 12; i++) m_engine.Frame(0.1f);

        Assert.Equal(["first step", "second step"], heard.Order());
        Assert.Equal(2, log.Count(m => m == "eventName   quiet"));
        // The third entry is also called "step" but names a clip the controller lacks. It must not
        // fire, or this count would be higher.
        Assert.Equal(2, log.Count(m => m == "eventName   step"));
        // Events are kept per animator. Written to the shared clip, they would pile up and fire
        // for both instances.
        Assert.Empty(walk.Events);
        Assert.Equal(2, first.Node.GetBehaviour<Animator>()!.OwnEventsOf(walk).Count);
        Assert.Same(first.Node.GetBehaviour<Animator>(), first.Control.animator);
    }
}
