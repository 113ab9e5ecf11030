/*
 * Drag, wheel and scroll bar input move the content rect, and LateUpdate adds the motion that
 * needs no pointer: spring, inertia and clamping. UpdateBounds brings view and content into the
 * viewport's space, and CalculateOffset reads those shared bounds, so they must be refreshed
 * before an offset is taken. Drag, wheel and LateUpdate write through SetContentAnchoredPosition,
 * while normalised positions are written directly. Change reports come from LateUpdate alone,
 * which compares against the last snapshot, updates the bars silently, then raises OnValueChanged.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel: the content follows the pointer,
/// keeps moving with decaying velocity after release (inertia), springs back when pulled past its edges
/// (elastic) or stops at them (clamped), drives optional scroll bars and reports its normalised position
/// (0 = left or bottom, 1 = right or top) whenever it changes.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Decides what CalculateOffset's result is used for: Unrestricted gets a zero offset, Elastic
    /// lets the content pass the edge and springs it back, Clamped adds the whole offset at once.
    /// </summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    /// <summary>
    /// Pointer in the viewport's space and content position, both taken at drag start. OnDrag works
    /// from this pair instead of adding up steps, so small errors do not pile up.
    /// </summary>
    private Vector2 m_pointerStartLocal;
    private Vector2 m_contentStart;
    private Vector2 m_velocity;
    private bool m_dragging;
    /// <summary>
    /// Set by the wheel and cleared at the end of LateUpdate, so it softens the spring only in the
    /// frame that handles the scroll.
    /// </summary>
    private bool m_scrolling;
    /// <summary>
    /// Snapshot from the last UpdatePrevious; LateUpdate compares against it to detect a change and
    /// to measure drag speed.
    /// </summary>
    private Vector2 m_previousPosition;
    private Rect m_previousContentBounds, m_previousViewBounds;
    private Rect m_viewBounds, m_contentBounds;
    private Scrollbar? m_horizontalScrollbar, m_verticalScrollbar;

    [field: SerializeField] public RectTransform? Content { get; set; }
    [field: SerializeField] public RectTransform? Viewport { get; set; }
    [field: SerializeField] public bool Horizontal { get; set; } = true;
    [field: SerializeField] public bool Vertical { get; set; } = true;
    [field: SerializeField] public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds handed to SmoothDamp; a smaller value brings the content back
    /// faster.
    /// </summary>
    [field: SerializeField] public float Elasticity { get; set; } = 0.1f;
    [field: SerializeField] public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second.</summary>
    [field: SerializeField] public float DecelerationRate { get; set; } = 0.135f;

    [field: SerializeField] public float ScrollSensitivity { get; set; } = 1f;
    public WidgetEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => m_horizontalScrollbar;
        set => Link(ref m_horizontalScrollbar, value, SetHorizontalNormalizedPosition);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => m_verticalScrollbar;
        set => Link(ref m_verticalScrollbar, value, SetVerticalNormalizedPosition);
    }

    /// <summary>
    /// In anchored position units per second; LateUpdate applies it only while no drag is on.
    /// </summary>
    public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }
    public bool IsDragging => m_dragging;

    /// <summary>
    /// Setting it raises no event at once; the next LateUpdate sees the moved content and reports
    /// it.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedAlong(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedAlong(1);
        set => SetNormalizedPosition(value, 1);
    }

    protected RectTransform ViewRect => Viewport ?? RectTransform.Of(Node);

    public void StopMovement() => m_velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Catches content that is still gliding, before any drag has begun.
        if (eventData.Button == PointerEventData.InputButton.Left) m_velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out m_pointerStartLocal);
        m_contentStart = Content.AnchoredPosition;
        m_dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = m_contentStart + (local - m_pointerStartLocal);
        // The offset is what would bring the wanted position back to the edge. Adding it clamps
        // the content there; the elastic branch then gives back a damped part of the overshoot.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, m_viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, m_viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) m_dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Wheel up is positive; content moving down shows what is above.
        delta.Y *= -1f;
        // With one scrolling axis, the stronger wheel direction drives it, so a sideways wheel
        // still scrolls a vertical list: (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.IsScrolling()) m_scrolling = true;
        // At sensitivity 1, one step of wheel up gives a delta of -1 and moves the content down by
        // 20 units.
        var position = Content.AnchoredPosition + delta * ScrollSensitivity * 20f;
        // Elastic content may pass the edge here; LateUpdate springs it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Does not recompute the bounds, so on a first enable the snapshot usually holds empty rects
    /// and the first LateUpdate reports a change, which also sets up the bars.
    /// </summary>
    protected override void OnEnable() => UpdatePrevious();

    protected override void OnDisable()
    {
        m_dragging = false;
        m_scrolling = false;
        m_velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        UpdateBounds();
        // Unscaled time keeps the list moving while the game's time scale is zero.
        float dt = Time.UnscaledDeltaTime;
        // Measured before this frame's movement; UpdateScrollbars later uses the same value to
        // shrink the handles.
        var offset = CalculateOffset(Vector2.Zero);
        // A drag owns the position, so spring and inertia wait for its end. A zero dt is skipped
        // because SmoothDamp divides by it.
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero) && dt > 0f)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? m_velocity.X : m_velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // Past an edge the spring replaces inertia on that axis but starts from the
                // current velocity, so a fling runs into the edge smoothly. The other axis may
                // still glide.
                if (Movement == MovementType.Elastic && off != 0)
                {
                    float smooth = m_scrolling ? Elasticity * 3f : Elasticity;
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, two frames of
                    // 0.5 s each keep about 0.367, which together leave the same 0.135 as a single
                    // frame of 1 s.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; m_velocity.X = v; }
                else { position.Y = p; m_velocity.Y = v; }
            }
            // The bounds still describe the content before this step, so the planned move is
            // passed as a delta.
            if (Movement == MovementType.Clamped)
            {
                // Stopped at an end: the velocity along that axis is spent, so watchers see exactly 0.
                var clamp = CalculateOffset(position - Content.AnchoredPosition);
                position += clamp;
                if (clamp.X != 0f) m_velocity.X = 0f;
                if (clamp.Y != 0f) m_velocity.Y = 0f;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_dragging && Inertia && dt > 0f)
        {
            // Must run before UpdatePrevious overwrites the old position. The blend evens out
            // jerky pointer input: at dt 0.02 the velocity moves 20% towards the fresh speed.
            // OnEndDrag leaves the result for inertia to use.
            var fresh = (Content.AnchoredPosition - m_previousPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, fresh, Math.Min(1f, dt * 10f));
        }
        UpdateBounds();
        // A resized view or content counts as a change too, even when the content has not moved.
        if (m_viewBounds != m_previousViewBounds || m_contentBounds != m_previousContentBounds || Content.AnchoredPosition != m_previousPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            // Taken after the listeners ran, so a move made by one of them joins the snapshot and
            // does not raise the event again next frame.
            UpdatePrevious();
        }
        m_scrolling = false;
    }

    /// <summary>
    /// Holds an axis whose scrolling is off at its present position, so callers may pass both
    /// coordinates freely.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private void Link(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        // Detaching first stops the replaced bar from moving the content, and keeps a bar that is
        // assigned twice from being subscribed twice.
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        value?.OnValueChanged.AddListener(listener);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// Share of the hidden length lying before the view's low edge. With the view at 0 to 200 and
    /// the content at -100 to 400, 300 is hidden and the result is 100 / 300, about 0.33.
    /// </summary>
    private float NormalizedAlong(int axis)
    {
        UpdateBounds();
        float contentMin = axis == 0 ? m_contentBounds.XMin : m_contentBounds.YMin;
        float viewMin = axis == 0 ? m_viewBounds.XMin : m_viewBounds.YMin;
        float hidden = (axis == 0 ? m_contentBounds.Width - m_viewBounds.Width : m_contentBounds.Height - m_viewBounds.Height);
        // UpdateBounds widens small content to the view's size, so nothing is hidden and the
        // division would be by zero; the answer is then one of the two ends.
        if (hidden <= 0.001f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    /// <summary>
    /// Inverts NormalizedAlong: with 300 hidden and the view starting at 0, a value of 0.5 wants
    /// the content's low edge at -150. The value is not clamped, and the axis moves even when its
    /// scrolling is off.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float hidden = axis == 0 ? m_contentBounds.Width - m_viewBounds.Width : m_contentBounds.Height - m_viewBounds.Height;
        float viewMin = axis == 0 ? m_viewBounds.XMin : m_viewBounds.YMin;
        float contentMin = axis == 0 ? m_contentBounds.XMin : m_contentBounds.YMin;
        float wantedMin = viewMin - value * hidden;
        var position = Content.AnchoredPosition;
        float shift = wantedMin - contentMin;
        if (MathF.Abs(shift) <= 0.01f) return;
        if (axis == 0) position.X += shift;
        else position.Y += shift;
        Content.AnchoredPosition = position;
        // Otherwise inertia would carry the content away from the position just set.
        m_velocity = axis == 0 ? m_velocity with { X = 0 } : m_velocity with { Y = 0 };
        UpdateBounds();
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_horizontalScrollbar is { } h)
        {
            // Overshoot shrinks the handle: a view of 200 on content of 500 gives 0.4, but 0.3
            // when pulled 50 past the edge. Empty content fills the bar.
            h.Size = m_contentBounds.Width > 0 ? Math.Clamp((m_viewBounds.Width - MathF.Abs(offset.X)) / m_contentBounds.Width, 0f, 1f) : 1f;
            // Silent, because a notification would come back through the listener and move the
            // content again.
            h.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (m_verticalScrollbar is { } v)
        {
            v.Size = m_contentBounds.Height > 0 ? Math.Clamp((m_viewBounds.Height - MathF.Abs(offset.Y)) / m_contentBounds.Height, 0f, 1f) : 1f;
            v.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void UpdatePrevious()
    {
        if (Content is not null) m_previousPosition = Content.AnchoredPosition;
        m_previousViewBounds = m_viewBounds;
        m_previousContentBounds = m_contentBounds;
    }

    /// <summary>View and content rectangles in the viewport's space; content smaller than the view is widened around its pivot.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        m_viewBounds = view.Rect;
        if (Content is null)
        {
            m_contentBounds = default;
            return;
        }
        var r = Content.Rect;
        // Row vector order: content space to world first, then world to viewport space.
        var toView = Content.Transform.LocalToWorld * view.Transform.WorldToLocal;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        // Min and Abs keep the rect upright when a negative scale swaps the corners. Two corners
        // are enough as long as the content is not rotated against the viewport.
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        var excess = m_viewBounds.Size - size;
        var pivot = Content.Pivot;
        // Makes small content count as filling the view, so it rests where its pivot puts it.
        // Content 100 wide at 50 in a view of 200, pivot 0.5, becomes 0 to 200 and needs no
        // offset.
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            size.X = m_viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            size.Y = m_viewBounds.Height;
        }
        m_contentBounds = new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>How far the content must move to be back inside the view (along the scrolling axes), after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        float minX = m_contentBounds.XMin + delta.X, maxX = m_contentBounds.XMax + delta.X;
        float minY = m_contentBounds.YMin + delta.Y, maxY = m_contentBounds.YMax + delta.Y;
        // A gap at the low edge gives a negative offset, one at the high edge a positive one:
        // content at 30 to 530 in a view of 0 to 200 gives -30. The content is never smaller than
        // the view here, so both gaps cannot occur together. The tolerance ignores rounding noise.
        if (Horizontal)
        {
            float maxOffset = m_viewBounds.XMax - maxX, minOffset = m_viewBounds.XMin - minX;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float maxOffset = m_viewBounds.YMax - maxY, minOffset = m_viewBounds.YMin - minY;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly and stays below viewSize, keeping the sign of the pull. Being 100
    /// past the edge of a 200 view shows as about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards a target (the elastic return).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps omega finite when Elasticity is zero.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or crossed the target from either side, such as 10 to -2 with
        // target 0. It then lands exactly on the target with zero velocity, so the spring does not
        // swing.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
