/*
 * Drives the show-hide, skeleton play and depth behaviours through a small scene and checks what
 * they leave on nodes, canvases and renderers. Tests build nodes, step the scene by whole frames,
 * then compare scale, active state, animation track or sorting values. Log messages and recorded
 * clicks go into one shared list, so an exact comparison of that list also rules out stray
 * messages. Where enabling matters, the order of setup counts: a behaviour added to an active node
 * is enabled at once, before its fields can be set.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>The show-hide, skeleton play and depth behaviours on nodes of a headless host with an interface canvas.</summary>
public sealed class DisplayBehaviourTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.125 s, so Frames(2) advances an animation by 0.25 s.
    /// </summary>
    private readonly PointerScene m_scene = new(0.125f);
    private readonly List<string> m_log = [];

    /// <summary>
    /// The event is static, so Dispose has to detach the handler; otherwise this instance would
    /// stay referenced and go on collecting messages from later tests.
    /// </summary>
    public DisplayBehaviourTests() => EngineLog.MessageReceived += OnLog;

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        m_scene.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stack) => m_log.Add($"{level}: {message}");

    private sealed class FrameCounter : Behaviour
    {
        /// <summary>
        /// Grows by one per Update, so it stands still while the node is inactive and tells a
        /// stopped target from one that is merely invisible.
        /// </summary>
        public int Frames;
        protected override void Update() => Frames++;
    }

    private sealed class ClickLog : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Must be set before the first click: the null-forgiving operator does no check at run
        /// time, and a null list would throw.
        /// </summary>
        public List<string>? Log;
        public void OnPointerClick(PointerEventData eventData) => Log!.Add($"{Node.Name} clicked");
    }

    /// <summary>
    /// Puts the behaviour and its target on separate nodes, so deactivating the target leaves the
    /// switch itself enabled and able to show it again.
    /// </summary>
    private (SingleObjectShowHide Switch, Node Target, FrameCounter Counter) ShowHide(ShowHideType type)
    {
        var target = new Node("target");
        var counter = target.AddBehaviour<FrameCounter>();
        var owner = new Node("switch");
        var behaviour = owner.AddBehaviour<SingleObjectShowHide>();
        behaviour.targetObj = target.Transform;
        behaviour.showHideType = type;
        return (behaviour, target, counter);
    }

    /// <summary>
    /// Scale hiding sets the scale to zero and leaves the node active, so two frames give two
    /// updates. SetActive hiding leaves the scale at one but gives no updates.
    /// </summary>
    [Fact]
    public void Hiding_by_scale_keeps_the_target_running_and_by_state_stops_it()
    {
        var (scaled, target, counter) = ShowHide(ShowHideType.Scale);
        scaled.Hide();
        m_scene.Frames(2);
        Assert.Equal((Vector3.Zero, true, 2), (target.Transform.LocalScale, target.ActiveSelf, counter.Frames));
        scaled.Show();
        Assert.Equal(Vector3.One, target.Transform.LocalScale);

        var (active, other, otherCounter) = ShowHide(ShowHideType.SetActive);
        active.ShowHide(false);
        m_scene.Frames(2);
        Assert.Equal((Vector3.One, false, 0), (other.Transform.LocalScale, other.ActiveSelf, otherCounter.Frames));
        active.Show();
        Assert.True(other.ActiveSelf);
    }

    /// <summary>
    /// After the entering frame, two frames reach 0.25 s and pass the Hide event at 0.2 s; four
    /// more reach 0.75 s and pass those at 0.45 s and 0.7 s.
    /// </summary>
    [Fact]
    public void Animation_events_run_the_allowed_operations_of_the_nodes_behaviours()
    {
        var (behaviour, target, _) = ShowHide(ShowHideType.Scale);
        var clip = new AnimationClip("blink", 1f);
        clip.AddEvent(new AnimationEvent(0.2f, "Hide"));
        clip.AddEvent(new AnimationEvent(0.45f, "RemoveAll"));   // no behaviour here allows it: nothing happens
        clip.AddEvent(new AnimationEvent(0.7f, "Show"));
        var controller = new AnimatorController();
        controller.AddState("blink", clip);
        behaviour.Node.AddBehaviour<Animator>().Controller = controller;

        m_scene.Frames(1);                      // the animator enters its state
        m_scene.Frames(2);                      // 0.25 s into the clip
        Assert.Equal(Vector3.Zero, target.Transform.LocalScale);
        m_scene.Frames(4);                      // 0.75 s
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        // An event named RemoveAll that did get through could have taken the behaviour away, so
        // its survival is checked as well.
        Assert.True(EngineObject.IsAlive(behaviour));
    }

    /// <summary>
    /// Builds a one-bone skeleton with two animations, idle01 keyed to 1 and wave keyed to 2, over
    /// a texture of one pixel.
    /// </summary>
    private static SkeletonGraphic Figure(Node node)
    {
        const string figure = """
            { "version": 1, "bones": [ { "name": "root" } ],
              "animations": [ { "name": "idle01", "bones": [ { "bone": "root", "rotate": [[0, 0], [1, 10]] } ] },
                              { "name": "wave", "bones": [ { "bone": "root", "rotate": [[0, 0], [2, 10]] } ] } ] }
            """;
        var graphic = node.AddBehaviour<SkeletonGraphic>();
        graphic.SkeletonData = SkeletonData.Create("figure", new TextureAsset("t", 1, 1, new byte[4]), Encoding.UTF8.GetBytes(figure));
        return graphic;
    }

    /// <summary>
    /// Enabling happens inside AddBehaviour, when no graphic is known, so track 0 stays empty. The
    /// first frame fills in the graphic found on the same node, and from then on switching the tool
    /// off and on plays the named animation and lifts Freeze.
    /// </summary>
    [Fact]
    public void The_play_tool_plays_on_every_enabling_once_it_knows_the_graphic()
    {
        var node = m_scene.Add("figure", Vector2.Zero, new Vector2(100, 100));
        var graphic = Figure(node);
        var tool = node.AddBehaviour<SkeletonAnimationPlayTool>();
        Assert.Null(graphic.AnimationState!.GetCurrent(0));   // enabled before its first frame, without a graphic named
        m_scene.Frames(1);
        Assert.Same(graphic, tool.skeletonGraphic);

        tool.animationName = "wave";
        tool.isLoop = true;
        graphic.Freeze = true;
        tool.Enabled = false;
        tool.Enabled = true;
        Assert.Equal(("wave", true, false), (graphic.AnimationState.GetCurrent(0)!.Clip.Name, graphic.AnimationState.GetCurrent(0)!.Loop, graphic.Freeze));

        // Track 0 still holds wave, so it is emptied first; only then does a null track show that
        // an empty name starts nothing.
        graphic.AnimationState.ClearTracks();
        tool.animationName = "";
        tool.Enabled = false;
        tool.Enabled = true;
        Assert.Null(graphic.AnimationState.GetCurrent(0));
    }

    /// <summary>
    /// The node is inactive while it is assembled, so the graphic is already assigned when
    /// SetActive(true) enables the tool. Playback starts in that call, without a frame in between,
    /// with idle01 and no loop.
    /// </summary>
    [Fact]
    public void A_template_that_names_the_graphic_plays_the_default_animation_at_the_first_enabling()
    {
        var node = m_scene.Add("figure", Vector2.Zero, new Vector2(100, 100));
        node.SetActive(false);
        var graphic = Figure(node);
        node.AddBehaviour<SkeletonAnimationPlayTool>().skeletonGraphic = graphic;
        node.SetActive(true);
        Assert.Equal(("idle01", false), (graphic.AnimationState!.GetCurrent(0)!.Clip.Name, graphic.AnimationState.GetCurrent(0)!.Loop));
    }

    /// <summary>
    /// Both images cover the same area, and the one added later gets the first click. With order 2
    /// the other node's own canvas sorts above it and gets the second, without a GraphicRaycaster
    /// on that node.
    /// </summary>
    [Fact]
    public void An_interface_depth_adds_a_canvas_that_sorts_on_its_own_and_takes_the_click()
    {
        var lifted = m_scene.Add("lifted", Vector2.Zero, new Vector2(300, 300));
        lifted.AddBehaviour<Image>();
        lifted.AddBehaviour<ClickLog>().Log = m_log;
        var later = m_scene.Add("later", Vector2.Zero, new Vector2(300, 300));
        later.AddBehaviour<Image>();
        later.AddBehaviour<ClickLog>().Log = m_log;
        m_scene.Click(PointerScene.Centre);

        var depth = lifted.AddBehaviour<UIDepth>();
        depth.order = 2;
        Assert.NotNull(depth.canvas);
        m_scene.Frames(1);
        m_scene.Click(PointerScene.Centre);

        Assert.Equal((true, 2), (depth.canvas!.OverrideSorting, depth.canvas.SortingOrder));
        Assert.Null(lifted.GetBehaviour<GraphicRaycaster>());
        Assert.Equal(["later clicked", "lifted clicked"], m_log);
    }

    /// <summary>
    /// An unknown layer name falls back to Default and logs a message, while the order 7 is applied
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData("Effects", "Effects", false)]
    [InlineData("Nope", "Default", true)]
    public void A_world_depth_puts_the_active_renderers_below_on_a_sorting_layer_and_order(string layerName, string expectedLayer, bool logged)
    {
        SortingLayer.SetNames("Default", "Effects");
        var root = new Node("fx");
        // Kept inactive until the depth's fields are set, so that its first enabling already sees
        // isUI, order and layerName.
        root.SetActive(false);
        var near = new Node("near");
        near.Transform.SetParent(root.Transform, false);
        var nearLine = near.AddBehaviour<LineRenderer>();
        var hidden = new Node("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        // Inactive in its own right, so activating the root does not activate it, and its renderer
        // keeps layer Default and order 0.
        hidden.SetActive(false);
        var hiddenLine = hidden.AddBehaviour<LineRenderer>();
        var depth = root.AddBehaviour<UIDepth>();
        depth.isUI = false;
        depth.order = 7;
        depth.layerName = layerName;
        root.SetActive(true);
        m_scene.Frames(1);

        Assert.Equal((expectedLayer, 7), (nearLine.SortingLayerName, nearLine.SortingOrder));
        Assert.Equal(("Default", 0), (hiddenLine.SortingLayerName, hiddenLine.SortingOrder));
        Assert.Null(root.GetBehaviour<Canvas>());
        Assert.Equal(logged, m_log.Any(l => l.Contains($"no sorting layer \"{layerName}\"", StringComparison.Ordinal)));
    }
}
