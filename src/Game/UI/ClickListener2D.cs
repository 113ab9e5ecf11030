using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The scene's one dispatcher of taps on 2D colliders: the first touch, where no interface object is under it, is
/// turned into a point of the dispatcher's camera and tested against 2D physics. A node with a press-down handler
/// that is touched is remembered as pressed; releasing over it again clicks it; every release ends the remembered
/// press with its press-up, wherever the finger is (also over the interface). Handlers are registered per node,
/// the first registration of a node in a table standing.
/// </summary>
public class ClickListener2D : Behaviour
{
    public delegate void EventDelegate(Node target, Vector2 point);

    private static ClickListener2D? s_instance;

    /// <summary>Buffer of the interface hit test.</summary>
    public static readonly List<RaycastResult> s_RaycastResult = [];

    private static PointerEventData? s_eventData;

    public Camera? m_Camera;
    [NonSerialized] public Dictionary<Node, EventDelegate?> onClickEvents = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] public Dictionary<Node, EventDelegate?> onPressDownEvents = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] public Dictionary<Node, EventDelegate?> onPressUpEvents = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] public Node? mPressDownTarget;

    /// <summary>The active dispatcher; a destroyed one answers none.</summary>
    public static ClickListener2D? Instance
    {
        get => EngineObject.IsAlive(s_instance) ? s_instance : null;
        set => s_instance = value;
    }

    /// <summary>Made once, for the event system current when first needed.</summary>
    public static PointerEventData s_EventData => s_eventData ??= new PointerEventData(EventSystem.Current);

    public static void AddClick(Node target, EventDelegate handler) => Register(i => i.onClickEvents, target, handler);
    public static void AddPressDown(Node target, EventDelegate handler) => Register(i => i.onPressDownEvents, target, handler);
    public static void AddPressUp(Node target, EventDelegate handler) => Register(i => i.onPressUpEvents, target, handler);

    public static void RemoveClick(Node target, EventDelegate handler) => Instance?.onClickEvents.Remove(target);
    public static void RemovePressDown(Node target, EventDelegate handler) => Instance?.onPressDownEvents.Remove(target);
    public static void RemovePressUp(Node target, EventDelegate handler) => Instance?.onPressUpEvents.Remove(target);

    /// <summary>Whether the mouse (the primary pointer) is over any interface object.</summary>
    public static bool IsPointerOverNode()
    {
        if (EventSystem.Current is not { } events)
        {
            Debuger.LogError("EventSystem.current == null");
            return false;
        }
        var data = s_EventData;
        data.PressPosition = Engine.Input.Input.PointerPosition;
        data.Position = Engine.Input.Input.PointerPosition;
        s_RaycastResult.Clear();
        events.RaycastAll(data, s_RaycastResult);
        return s_RaycastResult.Count > 0;
    }

    /// <summary>Forgets the dispatcher of an engine run that ended without destroying it.</summary>
    internal static void ResetInstance() => s_instance = null;

    protected override void Awake()
    {
        if (Instance is not null) return;
        Instance = this;
        m_Camera = GetBehaviour<Camera>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Instance, this) || EventSystem.Current is not { } events || Touches.TouchCount == 0) return;
        if (!EngineObject.IsAlive(m_Camera)) return;
        var touch = Touches.GetTouch(0);
        if (touch.Phase is not (TouchPhase.Began or TouchPhase.Ended)) return;
        var world = m_Camera!.ScreenToWorldPoint(new Vector3(touch.Position, 0f));
        var point = new Vector2(world.X, world.Y);
        bool ended = touch.Phase == TouchPhase.Ended;
        if (!events.IsPointerOverObject(touch.Position))
        {
            var target = Physics2D.Raycast(point, Vector2.Zero, out var hit) ? hit.Node : null;
            if (target is not null && !ended && onPressDownEvents.TryGetValue(target, out var down))
            {
                mPressDownTarget = target;
                down?.Invoke(target, point);
            }
            if (target is not null && ended && ReferenceEquals(target, mPressDownTarget) && onClickEvents.TryGetValue(target, out var click))
                click?.Invoke(target, point);
        }
        if (ended) EndPress(point);
    }

    /// <summary>A remembered press ends on every release; a node destroyed meanwhile is skipped.</summary>
    private void EndPress(Vector2 point)
    {
        var pressed = mPressDownTarget;
        mPressDownTarget = null;
        if (!EngineObject.IsAlive(pressed)) return;
        if (onPressUpEvents.TryGetValue(pressed!, out var up)) up?.Invoke(pressed!, point);
    }

    private static void Register(Func<ClickListener2D, Dictionary<Node, EventDelegate?>> table, Node target, EventDelegate handler)
    {
        if (Instance is not { } instance) return;
        table(instance).TryAdd(target, handler);
    }
}
