/*
 * Routes a node's pointer events to registered callbacks and then on to ListenerPassThrough. The
 * static operations fetch the component's listener through Get and change its delegates or
 * settings. A press stores its start time, and Update compares that with the threshold each frame
 * until it reports one long press; a release or a disable ends the watch. Each pointer handler
 * runs its callbacks first and passes the event on only if the listener survived them.
 */
using Engine.Assets;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The light click listener: click, down, up and the long press reached, without drag handlers (so a scroll view
/// under it still gets its drags) and without hold ticks. Unlike <see cref="ClickListener"/> a long press is still
/// followed by its click. Events are passed on as <see cref="ClickListener"/> does.
/// </summary>
public class ClickListenerOnlyClick : UIEventBase, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool isBlockEvent = true;
    [NonSerialized] public BaseEventDelegate? onClick;
    /// <summary>Kept for scripts; no event calls it.</summary>
    [NonSerialized] public BaseEventDelegate? onDoubleClick;
    [NonSerialized] public BaseEventDelegate? onPointerDown;
    [NonSerialized] public BaseEventDelegate? onPointerUp;
    [NonSerialized] public LongPressHandler? onLongPressDown;
    /// <summary>
    /// Null until AddEventTarget is called; a later call replaces the earlier target.
    /// </summary>
    public Node? m_EventTarget;
    /// <summary>
    /// Keeps Update from reporting the same press twice; it stays true after the release, until the
    /// next press or a disable.
    /// </summary>
    public bool m_bIsLongPress;
    public bool m_bIsPointerDown;
    /// <summary>
    /// Means something only while m_bIsPointerDown is true.
    /// </summary>
    public float m_fDownTime;
    public float m_fLongPressJudgeTime = ClickListener.DefaultLongPressTime;
    /// <summary>Carried for templates; a click plays no sound.</summary>
    public bool m_bSound;
    public string m_soundName = "common_sef_001";
    [field: SerializeField] public bool ForceClickPosition { get; set; }
    [NonSerialized] public List<RaycastResult> results = [];

    public static void AddEventTarget(Behaviour component, Behaviour target) => Get<ClickListenerOnlyClick>(component).m_EventTarget = target.Node;

    public static void SetIsBlockEvent(Behaviour component, bool isBlock) => Get<ClickListenerOnlyClick>(component).isBlockEvent = isBlock;

    /// <summary>
    /// The position setting belongs to the listener, not to the callback: the last call decides it
    /// for all click callbacks, and leaving posForce out sets it to false.
    /// </summary>
    public static void AddClick(Behaviour component, BaseEventDelegate callback, bool posForce = false)
    {
        var listener = Get<ClickListenerOnlyClick>(component);
        listener.onClick += callback;
        listener.ForceClickPosition = posForce;
    }

    public static void AddPointerDown(Behaviour component, BaseEventDelegate callback) => Get<ClickListenerOnlyClick>(component).onPointerDown += callback;
    public static void AddPointerUp(Behaviour component, BaseEventDelegate callback) => Get<ClickListenerOnlyClick>(component).onPointerUp += callback;

    /// <summary>
    /// As with clicks, the last given time applies to every long-press callback of the listener.
    /// </summary>
    public static void AddLongPressDown(Behaviour component, LongPressHandler callback, float longPressTime = ClickListener.DefaultLongPressTime)
    {
        var listener = Get<ClickListenerOnlyClick>(component);
        listener.onLongPressDown += callback;
        listener.m_fLongPressJudgeTime = longPressTime;
    }

    public static void RemoveClick(Behaviour component, BaseEventDelegate callback) => Get<ClickListenerOnlyClick>(component).onClick -= callback;
    public static void RemovePointerDown(Behaviour component, BaseEventDelegate callback) => Get<ClickListenerOnlyClick>(component).onPointerDown -= callback;
    public static void RemovePointerUp(Behaviour component, BaseEventDelegate callback) => Get<ClickListenerOnlyClick>(component).onPointerUp -= callback;

    /// <summary>Drops every registration and destroys the listener at once.</summary>
    public static void RemoveAll(Behaviour component)
    {
        var listener = Get<ClickListenerOnlyClick>(component);
        listener.onClick = listener.onDoubleClick = listener.onPointerDown = listener.onPointerUp = null;
        listener.onLongPressDown = null;
        // Takes effect within this call, so a callback that calls RemoveAll returns into a handler
        // whose listener is already destroyed.
        DestroyImmediate(listener);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        m_bIsPointerDown = true;
        m_bIsLongPress = false;
        m_fDownTime = Time.TimeSinceStart;
        onPointerDown?.Invoke(Transform, eventData);
        // The callback may have destroyed this listener, so its node must not be used after that.
        if (IsDestroyed) return;
        ListenerPassThrough.Pass(Node, isBlockEvent, m_EventTarget, results, eventData, ExecuteEvents.PointerDownHandler);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_bIsPointerDown = false;
        onPointerUp?.Invoke(Transform, eventData);
        if (IsDestroyed) return;
        ListenerPassThrough.Pass(Node, isBlockEvent, m_EventTarget, results, eventData, ExecuteEvents.PointerUpHandler);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // A click rejected here reaches neither onClick nor the pass-through.
        if (ForceClickPosition && ListenerPassThrough.MovedSincePress(eventData)) return;
        onClick?.Invoke(Transform, eventData);
        if (IsDestroyed) return;
        ListenerPassThrough.PassClick(Node, isBlockEvent, m_EventTarget, results, eventData);
    }

    protected override void Update()
    {
        // With a threshold of 0.5 and a press at 10.0, a frame at 10.4 returns here and one at
        // 10.52 reports a held time of 0.52.
        if (!m_bIsPointerDown || m_bIsLongPress || Time.TimeSinceStart - m_fDownTime < m_fLongPressJudgeTime) return;
        m_bIsLongPress = true;
        onLongPressDown?.Invoke(Transform, Time.TimeSinceStart - m_fDownTime);
    }

    protected override void OnDisable()
    {
        // Without this, a listener disabled in mid-press could report a long press from the old
        // start time once enabled again.
        m_bIsPointerDown = false;
        m_bIsLongPress = false;
    }
}
