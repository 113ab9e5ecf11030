using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Pointer input on an interface node for scripts: click, down, up, the three drag events and a long press
/// (reached after <see cref="m_fLongPressJudgeTime"/> seconds of the game clock, then a hold tick every judge
/// time, then the release). A click after a long press is dropped; with <see cref="ForceClickPosition"/> so is a
/// click released away from its press. Every handled event is also passed to the object under the pointer (when
/// <see cref="isBlockEvent"/> is off) and to the event target. A callback that destroys the listener ends the
/// handling of that event; one that only disables it lets the event finish.
/// </summary>
public class ClickListener : UIEventBase, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float DefaultLongPressTime = 0.6f;

    public bool isBlockEvent = true;
    [NonSerialized] public BaseEventDelegate? onClick;
    /// <summary>Kept for scripts; no event calls it.</summary>
    [NonSerialized] public BaseEventDelegate? onDoubleClick;
    [NonSerialized] public BaseEventDelegate? onPointerDown;
    [NonSerialized] public BaseEventDelegate? onPointerUp;
    [NonSerialized] public BaseEventDelegate? onDrag;
    [NonSerialized] public BaseEventDelegate? onBeginDrag;
    [NonSerialized] public BaseEventDelegate? onEndDrag;
    [NonSerialized] public LongPressHandler? onPressAndHold;
    [NonSerialized] public LongPressHandler? onLongPressDown;
    [NonSerialized] public LongPressHandler? onLongPressUp;
    public Node? m_EventTarget;
    public ImageEx? m_ImageMask;
    public Camera? uiCamera;
    public bool m_bIsPointerDown;
    public bool m_bIsLongPress;
    public float m_fDownTime;
    public float m_fLastLongEventTime;
    /// <summary>Carried for templates; a click plays no sound.</summary>
    public bool m_bSound;
    public string m_soundName = "common_sef_001";
    [field: SerializeField] public bool ForceClickPosition { get; set; }
    public float m_fLongPressJudgeTime = DefaultLongPressTime;
    [NonSerialized] public List<RaycastResult> results = [];

    public static void AddEventTarget(Behaviour component, Behaviour target) => Get<ClickListener>(component).m_EventTarget = target.Node;

    public static void SetIsBlockEvent(Behaviour component, bool isBlock) => Get<ClickListener>(component).isBlockEvent = isBlock;

    /// <summary>Keeps the image for the alpha hit test, with the interface canvas's camera.</summary>
    public static void AddAlphaMask(ImageEx component)
    {
        var listener = Get<ClickListener>(component);
        listener.m_ImageMask = component;
        listener.uiCamera = GameConfig.gameData?.MainUI?.WorldCamera;
    }

    public static void AddClick(Behaviour component, BaseEventDelegate callback, bool posForce = false)
    {
        var listener = Get<ClickListener>(component);
        listener.onClick += callback;
        listener.ForceClickPosition = posForce;
    }

    public static void AddPointerDown(Behaviour component, BaseEventDelegate callback) => Get<ClickListener>(component).onPointerDown += callback;
    public static void AddPointerUp(Behaviour component, BaseEventDelegate callback) => Get<ClickListener>(component).onPointerUp += callback;
    public static void AddDrag(Behaviour component, BaseEventDelegate callback) => Get<ClickListener>(component).onDrag += callback;
    public static void AddBeginDrag(Behaviour component, BaseEventDelegate callback) => Get<ClickListener>(component).onBeginDrag += callback;
    public static void AddEndDrag(Behaviour component, BaseEventDelegate callback) => Get<ClickListener>(component).onEndDrag += callback;

    /// <summary>The judge time is one value for the threshold and the tick interval: the last call sets it for all three events.</summary>
    public static void AddPressAndHold(Behaviour component, LongPressHandler callback, float longPressTime = DefaultLongPressTime)
    {
        var listener = Get<ClickListener>(component);
        listener.onPressAndHold += callback;
        listener.m_fLongPressJudgeTime = longPressTime;
    }

    public static void AddLongPressDown(Behaviour component, LongPressHandler callback, float longPressTime = DefaultLongPressTime)
    {
        var listener = Get<ClickListener>(component);
        listener.onLongPressDown += callback;
        listener.m_fLongPressJudgeTime = longPressTime;
    }

    public static void AddLongPressUp(Behaviour component, LongPressHandler callback, float longPressTime = DefaultLongPressTime)
    {
        var listener = Get<ClickListener>(component);
        listener.onLongPressUp += callback;
        listener.m_fLongPressJudgeTime = longPressTime;
    }

    public static void RemoveClick(Behaviour component, BaseEventDelegate callback) => Get<ClickListener>(component).onClick -= callback;
    public static void RemovePointerDown(Behaviour component, BaseEventDelegate callback) => Get<ClickListener>(component).onPointerDown -= callback;
    public static void RemovePointerUp(Behaviour component, BaseEventDelegate callback) => Get<ClickListener>(component).onPointerUp -= callback;

    /// <summary>Drops every registration and destroys the listener at once.</summary>
    public static void RemoveAll(Behaviour component)
    {
        var listener = Get<ClickListener>(component);
        listener.onClick = listener.onDoubleClick = listener.onPointerDown = listener.onPointerUp = null;
        listener.onDrag = listener.onBeginDrag = listener.onEndDrag = null;
        listener.onPressAndHold = listener.onLongPressDown = listener.onLongPressUp = null;
        DestroyImmediate(listener);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        m_bIsPointerDown = true;
        m_bIsLongPress = false;
        m_fDownTime = Time.TimeSinceStart;
        if (Call(onPointerDown, eventData)) return;
        PassOn(eventData, ExecuteEvents.PointerDownHandler);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (m_bIsLongPress && Call(onLongPressUp, Time.TimeSinceStart - m_fDownTime)) return;
        m_bIsPointerDown = false;
        if (Call(onPointerUp, eventData)) return;
        PassOn(eventData, ExecuteEvents.PointerUpHandler);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (m_bIsLongPress) return;
        if (ForceClickPosition && ListenerPassThrough.MovedSincePress(eventData)) return;
        if (Call(onClick, eventData)) return;
        ListenerPassThrough.PassClick(Node, isBlockEvent, m_EventTarget, results, eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Call(onBeginDrag, eventData)) return;
        PassOn(eventData, ExecuteEvents.BeginDragHandler);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (Call(onDrag, eventData)) return;
        PassOn(eventData, ExecuteEvents.DragHandler);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (Call(onEndDrag, eventData)) return;
        PassOn(eventData, ExecuteEvents.EndDragHandler);
    }

    /// <summary>
    /// The alpha hit test on <see cref="m_ImageMask"/>: true without a mask, else whether the mask's sprite is more
    /// than 0.1 opaque at the screen point. No event consults it yet.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!EngineObject.IsAlive(m_ImageMask)) return true;
        var image = m_ImageMask!;
        if (image.Sprite is not { } sprite || sprite.Texture is not Texture2D texture) return false;
        var rt = image.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, uiCamera, out var local)) return false;
        var size = rt.Rect.Size;
        if (size.X <= 0 || size.Y <= 0) return false;
        var normalised = local / size + rt.Pivot;
        var r = sprite.Rect;
        float u = (r.X + r.Width * normalised.X) / texture.Width, v = (r.Y + r.Height * normalised.Y) / texture.Height;
        return texture.GetPixelBilinear(u, v).A > 0.1f;
    }

    protected override void Update()
    {
        if (!m_bIsPointerDown) return;
        float now = Time.TimeSinceStart;
        if (!m_bIsLongPress && now - m_fDownTime >= m_fLongPressJudgeTime)
        {
            m_bIsLongPress = true;
            m_fLastLongEventTime = m_fDownTime;
            if (Call(onLongPressDown, now - m_fDownTime)) return;
        }
        if (!m_bIsLongPress) return;
        if (onPressAndHold is not null && now - m_fLastLongEventTime >= m_fLongPressJudgeTime)
        {
            if (Call(onPressAndHold, now - m_fLastLongEventTime)) return;
            m_fLastLongEventTime = now;
        }
    }

    /// <summary>A press cut off by disabling produces no further long-press events; the registrations stay.</summary>
    protected override void OnDisable()
    {
        m_bIsPointerDown = false;
        m_bIsLongPress = false;
    }

    private void PassOn<T>(PointerEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler =>
        ListenerPassThrough.Pass(Node, isBlockEvent, m_EventTarget, results, eventData, functor);

    /// <summary>Runs the callback if set; true when it destroyed the listener, which ends the event's handling.</summary>
    private bool Call(BaseEventDelegate? callback, PointerEventData eventData)
    {
        callback?.Invoke(Transform, eventData);
        return IsDestroyed;
    }

    private bool Call(LongPressHandler? callback, float time)
    {
        callback?.Invoke(Transform, time);
        return IsDestroyed;
    }
}
