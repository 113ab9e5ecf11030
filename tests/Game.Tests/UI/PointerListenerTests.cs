/*
 * Drives the pointer, touch and click listeners end to end. A test builds nodes on a PointerScene
 * canvas, attaches handlers that append to m_log or to a local list, moves the host's pointer and
 * compares what was recorded, including its order. Pointer steps run their frame before returning,
 * so the log can be checked right after them, and setup must come before the step that should see
 * it. The resolution scale and the touch handlers are reached through static members and could
 * outlive a test, so Dispose and a finally block undo them.
 */
using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>The event-trigger, slide, touch, polygon and scene-click listeners under the host's pointer.</summary>
public sealed class PointerListenerTests : IDisposable
{
    /// <summary>
    /// Each pointer step advances one frame of 0.125 s, so a Click, a press and then a release,
    /// spans 0.25 s.
    /// </summary>
    private readonly PointerScene m_scene = new(0.125f);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log starts empty without
    /// being cleared.
    /// </summary>
    private readonly List<string> m_log = [];

    public void Dispose()
    {
        // The scale is static and one test halves it; resetting it here keeps a failed assertion
        // from leaving 0.5 to later tests.
        PostProcessHandle.ResolutionScale = 1f;
        m_scene.Dispose();
    }

    /// <summary>
    /// Log must be assigned before the first click reaches the node, because the handler
    /// dereferences it without a null check.
    /// </summary>
    private sealed class ClickLog : Behaviour, IPointerClickHandler
    {
        public List<string>? Log;
        public void OnPointerClick(PointerEventData eventData) => Log!.Add($"{Node.Name} clicked");
    }

    /// <summary>
    /// The graphic has the canvas's own size, so every pointer position used here falls on it. Of
    /// two such graphics, the one added later is hit first.
    /// </summary>
    private T FullScreen<T>(string name) where T : Graphic, new() => m_scene.Add(name, Vector2.Zero, new Vector2(1334, 750)).AddBehaviour<T>();

    /// <summary>
    /// Each call captures its text in a new closure, so two delegates made from the same text are
    /// not equal. To remove a handler, keep the instance that was added.
    /// </summary>
    private EventTriggerListener.VoidDelegate Logs(string what) => (go, _) => m_log.Add($"{what} {go.Name}");

    /// <summary>A trigger in the bottom-left corner, so that positions near (1, 1) keep their small differences as floats.</summary>
    private Image CornerTrigger() => m_scene.Add("trigger", new Vector2(100, 100) - PointerScene.Centre, new Vector2(200, 200)).AddBehaviour<Image>();

    /// <summary>
    /// The rows bracket the tolerance. 1 + 0.000009f is stored about 0.0000089 above 1 and still
    /// counts as the same point; 1 + 0.00001f is stored about 0.00001001 above 1 and does not. The
    /// ordinary click comes in every row, even after a move of 3 units.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { "down trigger", "point trigger", "up trigger", "click trigger" })]
    [InlineData(0.000009f, new[] { "down trigger", "point trigger", "up trigger", "click trigger" })]
    [InlineData(0.00001f, new[] { "down trigger", "up trigger", "click trigger" })]
    [InlineData(3f, new[] { "down trigger", "up trigger", "click trigger" })]
    public void A_release_where_the_press_was_is_a_point_click_before_the_release(float offset, string[] expected)
    {
        var image = CornerTrigger();
        EventTriggerListener.AddDown(image, Logs("down"));
        EventTriggerListener.AddPointClick(image.Node, Logs("point"));
        EventTriggerListener.AddUp(image, Logs("up"));
        EventTriggerListener.AddClick(image.Node, Logs("click"));
        m_scene.Press(new Vector2(1, 1));
        m_scene.Release(new Vector2(1 + offset, 1));
        Assert.Equal(expected, m_log);
    }

    [Fact]
    public void Both_target_forms_reach_one_field_and_remove_or_clear_on_a_bare_node_adds_an_empty_listener()
    {
        var image = CornerTrigger();
        EventTriggerListener.AddEnter(image, Logs("enter"));
        EventTriggerListener.AddExit(image.Node, Logs("exit"));
        // The trigger spans 0 to 200 on both axes, so (50, 50) enters it and (600, 600) leaves it.
        m_scene.MoveTo(new Vector2(50, 50));
        m_scene.MoveTo(new Vector2(600, 600));
        Assert.Equal(["enter trigger", "exit trigger"], m_log);

        // Held in a variable because the removal below needs the same delegate. It is added
        // through the graphic and removed through the node, which works only if both forms reach
        // one listener.
        var enter = Logs("enter-2");
        EventTriggerListener.AddEnter(image, enter);
        EventTriggerListener.RemoveEnter(image.Node, enter);
        EventTriggerListener.ClearExit(image);
        m_scene.MoveTo(new Vector2(50, 50));
        m_scene.MoveTo(new Vector2(600, 600));
        // The second pass adds a single entry: the first enter handler survived the removal of
        // enter-2, and the exit handler was cleared.
        Assert.Equal(["enter trigger", "exit trigger", "enter trigger"], m_log);

        var bare = new Node("bare");
        EventTriggerListener.RemoveDrag(bare, Logs("drag"));
        EventTriggerListener.ClearDrop(new Node("bare-2"));
        Assert.NotNull(bare.GetBehaviour<EventTriggerListener>());
        Assert.Null(bare.GetBehaviour<EventTriggerListener>()!.onDrag);
        // No variable holds this node, so it is looked up by name; clearing a field on it was
        // enough to attach a listener.
        Assert.NotNull(Node.Find("bare-2")!.GetBehaviour<EventTriggerListener>());
    }

    /// <summary>
    /// The length is the straight line from press to release and the angle matches atan2(dy, dx) in
    /// degrees: (30, 40) gives 50 and 53.13, (-30, -40) gives 50 and -126.87, and straight left
    /// gives 180, not -180.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 50f, 53.13f)]
    [InlineData(-30f, -40f, 50f, -126.87f)]
    [InlineData(-100f, 0f, 100f, 180f)]
    public void A_finished_drag_reports_its_length_and_angle_from_the_press(float dx, float dy, float distance, float angle)
    {
        var slide = m_scene.Add("slide", Vector2.Zero, new Vector2(600, 600)).AddBehaviour<Image>().Node.AddBehaviour<InteractiveSlide>();
        var reports = new List<(float, float)>();
        slide.onSlideEnd = (d, a) => reports.Add((d, a));
        var start = PointerScene.Centre;
        m_scene.Press(start);
        // The halfway point, 25 or 50 units from the press, is already far enough to start the
        // drag, so isDrag can be checked before the end is reached.
        m_scene.MoveTo(start + new Vector2(dx, dy) * 0.5f);
        Assert.True(slide.isDrag);
        m_scene.MoveTo(start + new Vector2(dx, dy));
        m_scene.Release(start + new Vector2(dx, dy));
        var (reportedDistance, reportedAngle) = Assert.Single(reports);
        Assert.Equal(distance, reportedDistance, 2);
        Assert.Equal(angle, reportedAngle, 2);
        Assert.False(slide.isDrag);
    }

    [Fact]
    public void Touch_handlers_hear_the_gesture_library_until_removed()
    {
        new Node("Gestures").AddBehaviour<TouchGestures>();
        TouchListener.GestureHandler down = g => m_log.Add(string.Create(CultureInfo.InvariantCulture, $"down {g.Position.X} {g.FingerCount}"));
        TouchListener.GestureHandler tap = _ => m_log.Add("tap");
        TouchListener.GestureHandler up = _ => m_log.Add("up");
        TouchListener.AddTouchDown(down);
        TouchListener.AddSimpleTapEnd(tap);
        TouchListener.AddTouchUp(up);
        // The handlers are registered statically, so the finally block takes them off even when an
        // assertion fails. On the passing path they are removed twice, and the second removal has
        // to be harmless.
        try
        {
            m_scene.Click(new Vector2(300, 200));
            Assert.Equal(["down 300 1", "tap", "up"], m_log);
            TouchListener.RemoveTouchDown(down);
            TouchListener.RemoveSimpleTapEnd(tap);
            TouchListener.RemoveTouchUp(up);
            m_scene.Click(new Vector2(300, 200));
            // The second click adds nothing to the three entries of the first, which shows that
            // all three removals took effect.
            Assert.Equal(3, m_log.Count);
        }
        finally
        {
            TouchListener.RemoveTouchDown(down);
            TouchListener.RemoveSimpleTapEnd(tap);
            TouchListener.RemoveTouchUp(up);
        }
    }

    /// <summary>
    /// A full-screen polygon graphic over a full-screen image "behind"; the world camera is orthographic with 3.75
    /// units above the centre (100 pixels a unit), and the polygon is the triangle (0,0) (3,0) (0,3) in the world.
    /// </summary>
    [Fact]
    public void A_polygon_graphic_is_hit_only_inside_its_polygon_and_only_with_a_camera()
    {
        // Added first, so it lies under the area and logs the clicks that the polygon lets
        // through.
        FullScreen<Image>("behind").Node.AddBehaviour<ClickLog>().Log = m_log;
        var area = FullScreen<ImagePolygonClick>("area");
        area.Node.AddBehaviour<ClickLog>().Log = m_log;
        var polygonNode = new Node("polygon");
        var polygon = polygonNode.AddBehaviour<PolygonCollider2D>();
        polygon.Points = [new(0, 0), new(3, 0), new(0, 3)];
        var cameraNode = new Node("WorldCamera");
        cameraNode.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraNode.AddBehaviour<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.75f;
        area.AreaPolygon = polygon;

        // A screen point maps to the world by subtracting (667, 375) and dividing by 100, so (767,
        // 475) is (1, 1). With x + y = 2 it is inside the hypotenuse x + y = 3, while (2, 2) sums
        // to 4 and (-1, 1) is left of the triangle.
        m_scene.Click(new Vector2(767, 475));     // world (1, 1): inside, but no camera yet
        area.WorldCamera = camera;
        m_scene.Click(new Vector2(767, 475));     // inside
        m_scene.Click(new Vector2(867, 575));     // world (2, 2): beyond the hypotenuse
        m_scene.Click(new Vector2(567, 475));     // world (-1, 1)
        Assert.Equal(["behind clicked", "area clicked", "behind clicked", "behind clicked"], m_log);
    }

    [Fact]
    public void An_empty_raycast_blocks_what_lies_under_it_and_takes_the_masked_material_unless_cached_against_a_mask()
    {
        FullScreen<Image>("behind").Node.AddBehaviour<ClickLog>().Log = m_log;
        var blocker = FullScreen<EmptyRaycast>("blocker");
        // The blocker has no click handler of its own, yet nothing is logged: it takes the hit and
        // the image below hears nothing. Once it is disabled, the same click gets through.
        m_scene.Click(PointerScene.Centre);
        blocker.Enabled = false;
        m_scene.Click(PointerScene.Centre);
        Assert.Equal(["behind clicked"], m_log);

        var material = blocker.Material;
        Assert.Same(material, blocker.GetModifiedMaterial(material, 0));
        Assert.NotSame(material, blocker.GetModifiedMaterial(material, 2));
        // With a cached mask, the call that returned a different material a moment ago returns the
        // one passed in.
        blocker.CachedMask = blocker.Node.AddBehaviour<Mask>();
        Assert.Same(material, blocker.GetModifiedMaterial(material, 2));
    }

    /// <summary>
    /// The scene camera draws into a target of half the screen, as the post-processing chain does at scale 0.5.
    /// Vertical field 60 degrees, aspect 667/375: at depth 10 the view is 11.547 high and 20.538 wide, so the screen
    /// point (1000, 375), three quarters across, looks at x = 20.538 / 4 = 5.13.
    /// </summary>
    [Fact]
    public void A_click_on_the_area_picks_the_3D_object_under_it_in_the_cameras_scaled_pixels()
    {
        GameLayers.NameAll();
        var interactive = FullScreen<Image>("area").Node.AddBehaviour<ClickInteractive>();
        var targets = new List<string>();
        int clicks = 0;
        interactive.OnClickTarget = (name, point) => targets.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {point.X:0.0} {point.Z:0.0}"));
        interactive.OnClick = () => clicks++;
        m_scene.Click(new Vector2(1000, 375));    // no camera: the plain click only

        var camera = new Node("SceneCamera").AddBehaviour<Camera>();
        // The target is half of 1334x750, so at scale 0.5 the screen point (1000, 375) becomes
        // (500, 187.5), again three quarters across and half way up.
        camera.TargetTexture = new RenderTarget(667, 375, 24);
        PostProcessHandle.ResolutionScale = 0.5f;
        Sphere("flower", GameLayers.Scene3D, new Vector3(5.13f, 0, 10), 0.6f);
        Sphere("stone", LayerMask.DefaultLayer, new Vector3(0, 0, 5), 0.5f);
        // Its near side is at 16 - 0.5 = 15.5, so even the surface is past the reach of 15.
        Sphere("beyond", GameLayers.Scene3D, new Vector3(0, 0, 16), 0.5f);
        interactive.SetCamera(camera);
        // This does not switch picking off: the flower is still reported by the next click.
        interactive.SetInteractiveState(false);

        m_scene.Click(new Vector2(1000, 375));    // the flower, at depth 10 less its radius
        m_scene.Click(PointerScene.Centre);       // the stone is not on "3D" and the sphere behind is past 15
        PostProcessHandle.ResolutionScale = 1f;
        // Without scaling, x = 1000 lies outside the 667 pixels of the target. The ray passes x =
        // 20.5 and y = 5.8 at depth 10, far from the flower.
        m_scene.Click(new Vector2(1000, 375));    // unscaled, the same point looks past the flower
        // The hit lies 0.6 back along the ray (5.13, 0, 10) / 11.239 from the flower's centre.
        Assert.Equal(4, clicks);
        // The hit keeps 1 - 0.6 / 11.239 = 0.947 of the way to the centre, so 5.13 and 10 become
        // 4.86 and 9.47. One click in four finds a target, while OnClick counts all four.
        Assert.Equal(["flower 4.9 9.5"], targets);
        Assert.Equal(4, clicks);
    }

    private static void Sphere(string name, int layer, Vector3 position, float radius)
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = position;
        var sphere = node.AddBehaviour<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = false;
    }
}
