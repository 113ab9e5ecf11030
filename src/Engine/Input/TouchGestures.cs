using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// The touch-gesture library: a behaviour that reads <see cref="Touches"/> every frame and raises gesture events.
/// One finger: touch down; a tap when released early without moving; a long tap (start, every held frame, end)
/// when held still for <see cref="LongTapTime"/>; once it moves beyond <see cref="MoveThreshold"/> a drag when it
/// went down on a picked node, a swipe otherwise (start, every moved frame, end on release); touch up. Two fingers,
/// while pinches are recognised: a pinch event for every change of their distance and a pinch end when one lifts;
/// a one-finger drag or swipe under way ends first. With no finger down, a notch of the mouse wheel is a one-step
/// pinch (a pinch of <see cref="PinchPixelsPerNotch"/> pixels per notch, wheel up pulling apart, then its end), so
/// desktop users zoom where phone users spread two fingers. Nodes are picked by ray casts from the added cameras (3D
/// colliders, and 2D colliders when switched on), triggers included. Nothing is raised while the behaviour is
/// disabled or <see cref="GloballyEnabled"/> is off; switching off mid-gesture raises touch cancel. Main thread only.
/// </summary>
public sealed class TouchGestures : Behaviour
{
    public const float DefaultLongTapTime = 0.6f;
    public const float DefaultMoveThreshold = 10f;

    /// <summary>The change of finger distance one wheel notch stands for.</summary>
    public const float PinchPixelsPerNotch = 120f;

    private readonly List<Camera> m_cameras = [];
    private readonly Gesture m_gesture = new();
    private Phase m_phase;
    private Vector2 m_last;
    private float m_downTime;
    private float m_lastPinchDistance;
    private bool m_enablePinch = true;

    private enum Phase
    {
        Idle,
        Pressed,
        LongTap,
        Dragging,
        Swiping,
        Pinching,
    }

    /// <summary>The library's behaviour, once one exists.</summary>
    public static TouchGestures? Instance { get; private set; }

    /// <summary>The global switch (the development error window turns it off while it blocks input).</summary>
    public static bool GloballyEnabled { get; set; } = true;

    public static event Action<Gesture>? TouchDown;
    public static event Action<Gesture>? TouchUp;
    public static event Action<Gesture>? TouchCancel;
    public static event Action<Gesture>? SimpleTap;
    public static event Action<Gesture>? LongTapStart;
    public static event Action<Gesture>? LongTap;
    public static event Action<Gesture>? LongTapEnd;
    public static event Action<Gesture>? DragStart;
    public static event Action<Gesture>? Drag;
    public static event Action<Gesture>? DragEnd;
    public static event Action<Gesture>? SwipeStart;
    public static event Action<Gesture>? Swipe;
    public static event Action<Gesture>? SwipeEnd;
    public static event Action<Gesture>? Pinch;
    public static event Action<Gesture>? PinchEnd;

    public float LongTapTime { get; set; } = DefaultLongTapTime;

    public float MoveThreshold { get; set; } = DefaultMoveThreshold;

    /// <summary>Whether two fingers pinch; on the desktop it also turns on the Left Alt second finger.</summary>
    public bool EnablePinch
    {
        get => m_enablePinch;
        set
        {
            m_enablePinch = value;
            if (IsActiveAndEnabled)
                Touches.SimulatePinch = value;
        }
    }

    /// <summary>Whether picking also meets 2D colliders.</summary>
    public bool Enable2DCollider { get; set; }

    public IReadOnlyList<Camera> Cameras => m_cameras;

    /// <summary>Adds a scene camera to pick with (once).</summary>
    public void AddCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!m_cameras.Contains(camera))
            m_cameras.Add(camera);
    }

    public void RemoveCamera(Camera camera) => m_cameras.Remove(camera);

    /// <summary>The nearest node under a screen point, through the cameras in the order they were added; null for none.</summary>
    public Node? Pick(Vector2 screen)
    {
        foreach (Camera camera in m_cameras)
        {
            if (!IsAlive(camera) || !camera.IsActiveAndEnabled)
                continue;
            var ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
            if (Physics3D.Raycast(ray, out RaycastHit hit, camera.FarClipPlane, camera.CullingMask, QueryTriggerInteraction.Collide))
                return hit.Node;
            if (Enable2DCollider && Physics2D.GetRayIntersectionAll(ray, camera.FarClipPlane, camera.CullingMask, QueryTriggerInteraction.Collide) is [var first, ..])
                return first.Node;
        }
        return null;
    }

    internal static void Reset()
    {
        Instance = null;
        GloballyEnabled = true;
        TouchDown = TouchUp = TouchCancel = SimpleTap = LongTapStart = LongTap = LongTapEnd = null;
        DragStart = Drag = DragEnd = SwipeStart = Swipe = SwipeEnd = Pinch = PinchEnd = null;
    }

    protected override void Awake() => Instance ??= this;

    protected override void OnEnable() => Touches.SimulatePinch = m_enablePinch;

    protected override void OnDisable()
    {
        Touches.SimulatePinch = false;
        Cancel();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Update()
    {
        if (!GloballyEnabled)
        {
            Cancel();
            return;
        }
        m_cameras.RemoveAll(c => !IsAlive(c));
        int fingers = Touches.TouchCount;
        if (fingers >= 2 && m_enablePinch)
            StepPinch(Touches.GetTouch(0), Touches.GetTouch(1));
        else if (fingers >= 1)
            StepOneFinger(Touches.GetTouch(0));
        else if (m_phase != Phase.Idle)
            EndPinch();
        else if (m_enablePinch && Input.ScrollDelta.Y != 0f)
            WheelPinch(Input.ScrollDelta.Y);
    }

    private void WheelPinch(float notches)
    {
        Vector2 pointer = Input.PointerPosition;
        m_downTime = Time.UnscaledTime;
        m_gesture.StartPosition = pointer;
        m_gesture.PickedObject = null;
        m_gesture.DeltaPinch = notches * PinchPixelsPerNotch;
        Raise(Pinch, GestureType.Pinch, pointer, Vector2.Zero, 2);
        Raise(PinchEnd, GestureType.PinchEnd, pointer, Vector2.Zero, 2);
    }

    private void StepOneFinger(Touch touch)
    {
        if (m_phase == Phase.Pinching)
        {
            // The second finger lifted: the pinch ends, the remaining finger starts nothing new until it is lifted.
            EndPinch();
            return;
        }
        if (m_phase == Phase.Idle)
        {
            if (touch.Phase != TouchPhase.Began)
                return;
            m_phase = Phase.Pressed;
            m_downTime = Time.UnscaledTime;
            m_last = touch.Position;
            m_gesture.StartPosition = touch.Position;
            m_gesture.PickedObject = Pick(touch.Position);
            Raise(TouchDown, GestureType.TouchDown, touch.Position, Vector2.Zero, 1);
            return;
        }
        Vector2 delta = touch.Position - m_last;
        if (touch.Phase == TouchPhase.Ended)
        {
            Release(touch.Position, delta);
            return;
        }
        float held = Time.UnscaledTime - m_downTime;
        bool movedAway = Vector2.Distance(touch.Position, m_gesture.StartPosition) > MoveThreshold;
        switch (m_phase)
        {
            case Phase.Pressed when movedAway:
                bool drag = m_gesture.PickedObject is not null;
                m_phase = drag ? Phase.Dragging : Phase.Swiping;
                Raise(drag ? DragStart : SwipeStart, drag ? GestureType.DragStart : GestureType.SwipeStart, touch.Position, delta, 1);
                m_last = touch.Position;
                break;
            case Phase.Pressed when held >= LongTapTime:
                m_phase = Phase.LongTap;
                Raise(LongTapStart, GestureType.LongTapStart, touch.Position, delta, 1);
                break;
            case Phase.LongTap:
                Raise(LongTap, GestureType.LongTap, touch.Position, delta, 1);
                m_last = touch.Position;
                break;
            case Phase.Dragging when delta != Vector2.Zero:
                Raise(Drag, GestureType.Drag, touch.Position, delta, 1);
                m_last = touch.Position;
                break;
            case Phase.Swiping when delta != Vector2.Zero:
                Raise(Swipe, GestureType.Swipe, touch.Position, delta, 1);
                m_last = touch.Position;
                break;
        }
    }

    private void Release(Vector2 position, Vector2 delta)
    {
        switch (m_phase)
        {
            case Phase.Pressed:
                Raise(SimpleTap, GestureType.SimpleTap, position, delta, 1);
                break;
            case Phase.LongTap:
                Raise(LongTapEnd, GestureType.LongTapEnd, position, delta, 1);
                break;
            default:
                EndMove(position, delta);
                break;
        }
        Raise(TouchUp, GestureType.TouchUp, position, delta, 1);
        m_phase = Phase.Idle;
    }

    private void EndMove(Vector2 position, Vector2 delta)
    {
        if (m_phase == Phase.Dragging)
            Raise(DragEnd, GestureType.DragEnd, position, delta, 1);
        else if (m_phase == Phase.Swiping)
            Raise(SwipeEnd, GestureType.SwipeEnd, position, delta, 1);
    }

    private void StepPinch(Touch first, Touch second)
    {
        Vector2 middle = (first.Position + second.Position) * 0.5f;
        float distance = Vector2.Distance(first.Position, second.Position);
        if (m_phase != Phase.Pinching)
        {
            EndMove(first.Position, first.Position - m_last);
            m_phase = Phase.Pinching;
            m_lastPinchDistance = distance;
            m_last = middle;
            return;
        }
        float change = distance - m_lastPinchDistance;
        if (change == 0f)
            return;
        m_gesture.DeltaPinch = change;
        Raise(Pinch, GestureType.Pinch, middle, middle - m_last, 2);
        m_lastPinchDistance = distance;
        m_last = middle;
    }

    private void EndPinch()
    {
        if (m_phase == Phase.Pinching)
            Raise(PinchEnd, GestureType.PinchEnd, m_last, Vector2.Zero, 2);
        m_phase = Phase.Idle;
    }

    private void Cancel()
    {
        if (m_phase == Phase.Idle)
            return;
        m_phase = Phase.Idle;
        Raise(TouchCancel, GestureType.TouchCancel, m_last, Vector2.Zero, 1);
    }

    private void Raise(Action<Gesture>? handlers, GestureType type, Vector2 position, Vector2 delta, int fingers)
    {
        m_gesture.Type = type;
        m_gesture.Position = position;
        m_gesture.DeltaPosition = delta;
        m_gesture.FingerCount = fingers;
        m_gesture.ActionTime = Time.UnscaledTime - m_downTime;
        if (type != GestureType.Pinch)
            m_gesture.DeltaPinch = 0f;
        Listeners.Raise(handlers, m_gesture, $"gesture {type}");
    }
}
