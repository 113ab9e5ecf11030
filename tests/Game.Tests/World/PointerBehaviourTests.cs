/*
 * Feeds pointer positions and button states to the host and checks what BeautyInteractive and
 * WeakGuideListener make of them. The constructor builds the event system, a canvas and the
 * interface root handed to GameConfig, then Viewer or Panel adds what a test uses. Press, MoveTo
 * and Release each run one frame, and Drag and Click chain them, so a gesture reaches the
 * behaviours spread over separate frames. Dispose puts back the static screen size and resolution
 * scale, which would otherwise carry over into the next test.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>The pointer-driven scene behaviours, driven by the host's pointer through the event system.</summary>
[Collection("Engine")]
public sealed class PointerBehaviourTests : IDisposable
{
    /// <summary>
    /// Half of the 1334 by 750 screen, and the origin of the anchored positions in Panel.
    /// </summary>
    private static readonly Vector2 s_centre = new(667, 375);

    private readonly CoreEngine m_engine = new();
    private readonly Node m_canvas;

    public PointerBehaviourTests()
    {
        // The event system first: its input step runs before the behaviours made later.
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
        m_canvas.AddBehaviour<GraphicRaycaster>();
        // The scripts' screen size in pixels (the host's) and an interface root half as large in interface units.
        (GameConfig.width, GameConfig.height) = (1334, 750);
        var root = Panel("UIRoot", new Vector2(667, 375), s_centre);
        GameConfig.Init(new GameData { MainUIRoot = RectTransform.Of(root) });
    }

    public void Dispose()
    {
        PostProcessHandle.ResolutionScale = 1f;
        (GameConfig.width, GameConfig.height) = (0, 0);
        m_engine.Dispose();
    }

    /// <summary>
    /// Takes the centre in screen pixels and turns it into an offset from the canvas centre: (200,
    /// 200) becomes (-467, -175). A pointer at the same coordinates then hits the node.
    /// </summary>
    private Node Panel(string name, Vector2 size, Vector2 centre)
    {
        var node = new Node(name);
        node.Transform.SetParent(m_canvas.Transform, false);
        var rect = RectTransform.Of(node);
        rect.SizeDelta = size;
        rect.AnchoredPosition = centre - s_centre;
        return node;
    }

    /// <summary>
    /// The panel covers the whole screen, and its Image gives the raycaster something to hit.
    /// Layout is forced and one frame run before returning, so that the viewer has its sizes when a
    /// test first reads them or presses.
    /// </summary>
    private BeautyInteractive Viewer()
    {
        var node = Panel("Viewer", new Vector2(1334, 750), s_centre);
        node.AddBehaviour<Image>();
        var viewer = node.AddBehaviour<BeautyInteractive>();
        Canvas.ForceUpdateCanvases();
        m_engine.Host.Step();
        return viewer;
    }

    private void Press(Vector2 at)
    {
        m_engine.Host.Input.PointerPosition = at;
        m_engine.Host.Input.SetPointerButton(0, true);
        m_engine.Host.Step();
    }

    private void MoveTo(Vector2 at)
    {
        m_engine.Host.Input.PointerPosition = at;
        m_engine.Host.Step();
    }

    private void Release()
    {
        m_engine.Host.Input.SetPointerButton(0, false);
        m_engine.Host.Step();
    }

    /// <summary>
    /// Moves are relative and add up from the screen centre, one frame each. The button goes up at
    /// the last position.
    /// </summary>
    private void Drag(params Vector2[] moves)
    {
        Vector2 at = s_centre;
        Press(at);
        foreach (Vector2 move in moves)
            MoveTo(at += move);
        Release();
    }

    private void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    [Fact]
    public void A_drag_turns_the_horizontal_root_and_pitches_the_vertical_root_within_the_limits()
    {
        BeautyInteractive viewer = Viewer();
        Assert.Equal((new Vector2(1334, 750), new Vector2(667, 375)), (viewer.screenPixelRect, viewer.screenRect));
        var horizontal = new Node("h").Transform;
        var vertical = new Node("v").Transform;
        vertical.SetParent(horizontal, false);
        vertical.LocalEulerAngles = new Vector3(10, 0, 0);
        viewer.SetCamera(null, horizontal, vertical);
        int begun = 0;
        viewer.OnDragBegin = () => begun++;

        // 100 pixels right are 50 interface units: 50 degrees. 40 pixels down are 20 units: pitch 10 + 20 = 30, held at 15.
        Drag(new Vector2(100, 0), new Vector2(0, -40));
        Assert.Equal(1, begun);
        Assert.False(viewer.isInDrag);
        Assert.Equal(50f, horizontal.LocalEulerAngles.Y, 3);
        Assert.Equal(15f, vertical.LocalEulerAngles.X, 3);

        // A pitch of 350 is -10: 16 pixels down add 8.
        vertical.LocalEulerAngles = new Vector3(350, 0, 0);
        Drag(new Vector2(0, -16));
        Assert.Equal(-2f, Pitch(vertical), 3);

        // Factors 2 and 3, limits 40 and 10: 30 pixels up take 45 degrees off, held at -40.
        viewer.SetParams(2, 3, 40, 10);
        Assert.Equal((2f, 3f, 40f, 10f), (viewer.rotateFactorH, viewer.rotateFactorV, viewer.upAngleLimit, viewer.downAngleLimit));
        Drag(new Vector2(-20, 30));
        // 20 pixels left are 10 units, times 2: 50 - 20 = 30. Without the limit the pitch below
        // would be -2 - 45 = -47.
        Assert.Equal(30f, horizontal.LocalEulerAngles.Y, 3);
        Assert.Equal(-40f, Pitch(vertical), 3);

        viewer.SetInteractiveState(false);
        Drag(new Vector2(100, -100));
        Assert.Equal((30f, -40f), (MathF.Round(horizontal.LocalEulerAngles.Y, 3), MathF.Round(Pitch(vertical), 3)));
        // The drag made with interaction off left the angles alone but still raised OnDragBegin,
        // which makes it the fourth.
        Assert.Equal(4, begun);
    }

    /// <summary>
    /// Maps angles above 180 to negative ones, so that 350 reads as -10 and can be compared with
    /// the signed limits.
    /// </summary>
    private static float Pitch(Transform t) => t.LocalEulerAngles.X > 180f ? t.LocalEulerAngles.X - 360f : t.LocalEulerAngles.X;

    private static void Sphere(string name, int layer, Vector3 position, float radius)
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = position;
        var sphere = node.AddBehaviour<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = false;
    }

    [Fact]
    public void A_click_picks_the_model_under_the_pointer_in_the_cameras_scaled_pixels()
    {
        GameLayers.NameAll();
        BeautyInteractive viewer = Viewer();
        // The scene camera draws into a target at half the screen's size, as the post-processing chain does at scale 0.5.
        var camera = new Node("BeautyCamera").AddBehaviour<Camera>();
        camera.TargetTexture = new RenderTarget(667, 375, 24);
        PostProcessHandle.ResolutionScale = 0.5f;
        // Vertical field 60 degrees, aspect 667/375: at depth 10 the view is 2 * 10 * tan 30 = 11.547 high and 20.538 wide,
        // so the screen point (1000, 375), three quarters across, looks at x = 20.538 / 4 = 5.13.
        Sphere("flower", GameLayers.Scene3D, new Vector3(5.13f, 0, 10), 0.6f);
        // Straight ahead of the camera but not on the Scene3D layer, so the click at the centre
        // finds no target.
        Sphere("stone", LayerMask.DefaultLayer, new Vector3(0, 0, 5), 0.5f);
        // On the Scene3D layer and under the screen point (667, 562.5): at depth 20 the view is
        // 23.09 high, and a quarter of that is 5.77. The click there picks nothing, so a pick does
        // not reach this depth.
        Sphere("far", GameLayers.Scene3D, new Vector3(0, 5.77f, 20), 1f);
        viewer.SetCamera(camera, null, null);
        var targets = new List<string>();
        var clicks = new List<Vector2>();
        viewer.OnClickTarget = targets.Add;
        viewer.OnClick = clicks.Add;

        Click(new Vector2(1000, 375));
        Click(s_centre);
        Click(new Vector2(667, 562.5f));
        PostProcessHandle.ResolutionScale = 1f;
        // At scale 1 the point stays (1000, 375), to the right of the 667 pixel wide target. At
        // scale 0.5 the same click became (500, 187.5) and hit the flower.
        Click(new Vector2(1000, 375));
        Assert.Equal(["flower"], targets);
        Assert.Equal([new Vector2(1000, 375), s_centre, new Vector2(667, 562.5f), new Vector2(1000, 375)], clicks);

        // A press that became a drag picks nothing but still reports the click.
        PostProcessHandle.ResolutionScale = 0.5f;
        // The 20 pixels of travel end on the flower at the scale that hit it before, so the drag
        // is what stops the pick.
        Press(new Vector2(980, 375));
        MoveTo(new Vector2(1000, 375));
        Release();
        Assert.Equal(["flower"], targets);
        Assert.Equal(5, clicks.Count);
    }

    [Fact]
    public void The_guide_hears_each_new_touch_unless_its_target_is_selected()
    {
        var button = Panel("GuideButton", new Vector2(100, 60), new Vector2(200, 200));
        button.AddBehaviour<Image>();
        button.AddBehaviour<Button>();
        // The guide's own panel is 10 by 10 at the centre, away from the clicks below, so the
        // touches it counts are not limited to its own area.
        var guide = UIEventBase.Get<WeakGuideListener>(RectTransform.Of(Panel("Guide", new Vector2(10, 10), s_centre)));
        int touches = 0;
        guide.SetOnTouch(() => touches++);
        Canvas.ForceUpdateCanvases();

        Press(new Vector2(900, 600));
        // Holding the button for three more frames adds no touch; the press alone counts.
        m_engine.Host.StepFrames(3);
        Release();
        Assert.Equal(1, touches);

        guide.SetTarget(button);
        // The event system was made first and runs first, so the button is already selected when
        // the guide looks, and even this first click is not counted.
        Click(new Vector2(200, 200));
        Assert.Same(button, EventSystem.Current!.CurrentSelectedObject);
        Click(new Vector2(200, 200));
        Assert.Equal(1, touches);
        // A press on empty space clears the selection, so the touch counts again although the
        // target is still set.
        Click(new Vector2(900, 600));
        Assert.Equal(2, touches);

        guide.SetTargetNull();
        // With no target set, a press on the button counts like one anywhere else.
        Click(new Vector2(200, 200));
        Assert.Equal(3, touches);

        guide.SetEnable(false);
        Click(new Vector2(900, 600));
        Assert.Equal(3, touches);
    }
}
