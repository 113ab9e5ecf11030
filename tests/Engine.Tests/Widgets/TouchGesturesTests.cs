/*
 * Records the names of the events TouchGestures raises, in order, and compares them with the
 * sequence expected from scripted presses, moves, keys and wheel turns. The constructor adds the
 * component and hooks its events through Listen, which fills m_events and Last. Input set on the
 * host is seen at the next Step, so the helpers change the input and then run one frame. A test
 * with two phases clears m_events between them.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Widgets;

/// <summary>Gestures recognised from scripted mouse input on the headless host.</summary>
public sealed class TouchGesturesTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly List<string> m_events = [];
    private readonly TouchGestures m_gestures;

    public TouchGesturesTests()
    {
        m_gestures = new Node("gestures").AddBehaviour<TouchGestures>();
        // An event cannot be passed as a value from outside its class, so each call hands over a
        // lambda that does the subscribing.
        Listen(nameof(TouchGestures.TouchDown), h => TouchGestures.TouchDown += h);
        Listen(nameof(TouchGestures.TouchUp), h => TouchGestures.TouchUp += h);
        Listen(nameof(TouchGestures.TouchCancel), h => TouchGestures.TouchCancel += h);
        Listen(nameof(TouchGestures.SimpleTap), h => TouchGestures.SimpleTap += h);
        Listen(nameof(TouchGestures.LongTapStart), h => TouchGestures.LongTapStart += h);
        Listen(nameof(TouchGestures.LongTapEnd), h => TouchGestures.LongTapEnd += h);
        Listen(nameof(TouchGestures.DragStart), h => TouchGestures.DragStart += h);
        Listen(nameof(TouchGestures.Drag), h => TouchGestures.Drag += h);
        Listen(nameof(TouchGestures.DragEnd), h => TouchGestures.DragEnd += h);
        Listen(nameof(TouchGestures.SwipeStart), h => TouchGestures.SwipeStart += h);
        Listen(nameof(TouchGestures.Swipe), h => TouchGestures.Swipe += h);
        Listen(nameof(TouchGestures.SwipeEnd), h => TouchGestures.SwipeEnd += h);
        Listen(nameof(TouchGestures.Pinch), h => TouchGestures.Pinch += h);
        Listen(nameof(TouchGestures.PinchEnd), h => TouchGestures.PinchEnd += h);
        // Lets the component run a frame before a test sends any input.
        m_engine.Host.Step();
    }

    public void Dispose() => m_engine.Dispose();

    private HeadlessHost Host => m_engine.Host;

    /// <summary>
    /// The gesture of the latest event of any kind. Read it before the next step, as a release
    /// replaces it with that of TouchUp.
    /// </summary>
    private Gesture? Last { get; set; }

    private void Listen(string name, Action<Action<Gesture>> add) => add(g =>
    {
        m_events.Add(name);
        Last = g;
    });

    private void Press(Vector2 at)
    {
        // The position is set before the step that sees the button go down, so the touch begins at
        // this point.
        Host.Input.PointerPosition = at;
        Host.Input.SetPointerButton(0, true);
        Host.Step();
    }

    private void MoveTo(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.Step();
    }

    private void Release()
    {
        Host.Input.SetPointerButton(0, false);
        Host.Step();
    }

    [Fact]
    public void A_quick_press_and_release_is_a_tap()
    {
        Press(new(100, 100));
        Release();
        // The tap is reported before TouchUp, so a handler of TouchUp runs after it.
        Assert.Equal(["TouchDown", "SimpleTap", "TouchUp"], m_events);
        Assert.Equal(new Vector2(100, 100), Last!.Position);
    }

    [Fact]
    public void Holding_still_is_a_long_tap_not_a_tap()
    {
        Press(new(100, 100));
        // 45 frames without movement outlast the long tap delay, so the release ends a long tap
        // instead of making a tap.
        Host.StepFrames(45);
        Release();
        Assert.Equal(["TouchDown", "LongTapStart", "LongTapEnd", "TouchUp"], m_events);
    }

    [Fact]
    public void Moving_over_nothing_picked_swipes_and_over_a_picked_node_drags()
    {
        // No camera has been added yet, so nothing can be picked and movement becomes a swipe. The
        // first move raises only SwipeStart, the second Swipe.
        Press(new(100, 100));
        MoveTo(new(130, 100));
        MoveTo(new(160, 110));
        Release();
        Assert.Equal(["TouchDown", "SwipeStart", "Swipe", "SwipeEnd", "TouchUp"], m_events);

        var camera = new Node("camera").AddBehaviour<Camera>();
        camera.Orthographic = true;
        // The camera stands back from the collider at the origin, so a press at the screen centre
        // picks it.
        camera.Transform.Position = new Vector3(0, 0, -10);
        var target = new Node("target");
        target.AddBehaviour<BoxCollider2D>().Size = new Vector2(100, 100);
        m_gestures.AddCamera(camera);
        m_gestures.Enable2DCollider = true;
        m_events.Clear();
        Vector2 centre = new(Screen.Width / 2f, Screen.Height / 2f);
        Press(centre);
        Assert.Same(target, Last!.PickedObject);
        MoveTo(centre + new Vector2(0, 40));
        MoveTo(centre + new Vector2(0, 50));
        // The delta is counted from the previous move, 50 - 40 = 10, not from the press.
        Assert.Equal(new Vector2(0, 10), Last!.DeltaPosition);
        Release();
        Assert.Equal(["TouchDown", "DragStart", "Drag", "DragEnd", "TouchUp"], m_events);
    }

    [Fact]
    public void Left_alt_pinches_once_pinch_recognition_is_on()
    {
        // The test never sets this flag; the component has switched it on, and clearing
        // EnablePinch at the end switches it off.
        Assert.True(Touches.SimulatePinch);
        Vector2 centre = new(Screen.Width / 2f, Screen.Height / 2f);
        Host.Input.SetKey(Key.LeftAlt, true);
        Press(centre + new Vector2(100, 0));
        MoveTo(centre + new Vector2(150, 0));
        Assert.Equal("Pinch", m_events[^1]);
        // The second finger mirrors the first about the centre, so the gap grows from 200 to 300
        // pixels.
        Assert.Equal(100f, Last!.DeltaPinch, 3);
        Assert.Equal(2, Last.FingerCount);
        // The button stays down, so only the second finger lifts and the pinch ends without a
        // TouchUp.
        Host.Input.SetKey(Key.LeftAlt, false);
        Host.Step();
        Host.Step();
        Assert.Equal("PinchEnd", m_events[^1]);

        m_gestures.EnablePinch = false;
        Assert.False(Touches.SimulatePinch);
    }

    [Theory]
    [InlineData(1f, 120f)]
    [InlineData(-2f, -240f)]
    public void A_wheel_notch_is_a_one_step_pinch_of_a_fixed_distance(float notches, float pinch)
    {
        var pinches = new List<(float Delta, Vector2 Position, int Fingers)>();
        // PinchEnd comes in the same frame and overwrites Last, so the pinch values need a
        // listener of their own.
        TouchGestures.Pinch += g => pinches.Add((g.DeltaPinch, g.Position, g.FingerCount));
        Host.Input.PointerPosition = new(300, 200);
        Host.Input.Scroll = new(0, notches);
        Host.Step();
        Assert.Equal(["Pinch", "PinchEnd"], m_events);
        // Each notch counts as 120 and keeps its sign: -2 notches give -240.
        Assert.Equal([(pinch, new Vector2(300, 200), 2)], pinches);

        // The wheel's state lasts one frame: the next frame pinches nothing.
        Host.Step();
        Assert.Equal(["Pinch", "PinchEnd"], m_events);
    }

    [Fact]
    public void The_wheel_does_not_pinch_while_pinches_are_off_or_a_finger_is_down()
    {
        m_gestures.EnablePinch = false;
        Host.Input.Scroll = new(0, 1);
        Host.Step();
        // Switched on only after the wheel's frame has passed, so that notch cannot pinch late.
        m_gestures.EnablePinch = true;
        Press(new(100, 100));
        Host.Input.Scroll = new(0, 1);
        Host.Step();
        Assert.Equal(["TouchDown"], m_events);
        Host.Step();
        Host.Input.Scroll = new(0, 1);
        Host.Step();
        // The finger has been held for several frames, so this looks for Pinch alone and not at
        // the whole list.
        Assert.DoesNotContain("Pinch", m_events);
    }

    [Fact]
    public void Nothing_is_raised_while_switched_off_and_switching_off_mid_gesture_cancels()
    {
        Press(new(100, 100));
        // The finger is down here, so the next frame cancels the touch. The release and the whole
        // second press then raise nothing.
        TouchGestures.GloballyEnabled = false;
        Host.Step();
        Release();
        Press(new(100, 100));
        Release();
        Assert.Equal(["TouchDown", "TouchCancel"], m_events);

        // The global switch goes back on so that only the component's own Enabled flag holds
        // events back below.
        TouchGestures.GloballyEnabled = true;
        m_gestures.Enabled = false;
        m_events.Clear();
        Press(new(100, 100));
        Release();
        Assert.Empty(m_events);
    }
}
