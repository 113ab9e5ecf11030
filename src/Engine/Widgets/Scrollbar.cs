/*
 * Keeps a value and a size, both from 0 to 1, and turns them into handle anchors in UpdateVisuals.
 * Pointer input runs the other way: UpdateDrag measures the pointer along the handle's parent, the
 * track, and assigns Value, which goes through Set to clamp, store, redraw and notify. An owner
 * that mirrors its own state here uses SetValueWithoutNotify to avoid being called back.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>A bar whose handle shows a value from 0 to 1 and a size (the visible share); dragging the handle or pressing the bar changes the value.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum BarDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float m_value;
    private float m_size = 0.2f;
    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed; subtracting it keeps
    /// the handle from jumping to centre itself on the pointer.
    /// </summary>
    private Vector2 m_offset;

    public WidgetEvent<float> OnValueChanged { get; } = new();
    public RectTransform? HandleRect { get; set; }
    public BarDirection Direction { get; set; } = BarDirection.LeftToRight;

    public float Value
    {
        get => m_value;
        set => Set(value, sendCallback: true);
    }

    public float Size
    {
        get => m_size;
        set
        {
            m_size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    /// <summary>
    /// Lets the handle follow the first small movement instead of waiting for the drag threshold.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_offset = Vector2.Zero;
        if (HandleRect is { } handle && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out var local))
            m_offset = local - handle.Rect.Center;
    }

    public void OnDrag(PointerEventData eventData) => UpdateDrag(eventData);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press beside the handle centres it on the pointer at once; a press on it changes
        // nothing until the drag.
        if (HandleRect is { } handle && !RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera))
        {
            m_offset = Vector2.Zero;
            UpdateDrag(eventData);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private int Axis => Direction is BarDirection.LeftToRight or BarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is BarDirection.RightToLeft or BarDirection.TopToBottom;

    private void UpdateDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || HandleRect?.ParentRect is not { } track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = track.Rect;
        float length = Axis == 0 ? r.Width : r.Height;
        float handleLength = length * m_size;
        float along = Axis == 0 ? local.X - m_offset.X - r.XMin : local.Y - m_offset.Y - r.YMin;
        float span = length - handleLength;
        // A handle as long as the track has no room to move, and the division below needs a
        // positive span.
        if (span <= 0) return;
        // Half a handle is taken off because the pointer marks its centre. On a track of 200 with
        // size 0.2 the handle is 40 and the span 160, so a pointer at 100 gives (100 - 20) / 160 =
        // 0.5.
        float v = Math.Clamp((along - handleLength * 0.5f) / span, 0f, 1f);
        Value = Reversed ? 1f - v : v;
    }

    private void Set(float value, bool sendCallback)
    {
        value = Math.Clamp(value, 0f, 1f);
        // Compared after clamping, so pushing past an end raises no further events.
        if (value == m_value) return;
        m_value = value;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(value);
    }

    /// <summary>Places the handle by anchors: it spans the size's share of the track at the value's place.</summary>
    private void UpdateVisuals()
    {
        if (HandleRect is not { } handle) return;
        // The value spreads over the free part of the track only, so the handle never leaves it.
        // Value 0.25 with size 0.2 spans 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float position = m_value * (1f - m_size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        float low = Reversed ? 1f - position - m_size : position, high = low + m_size;
        if (Axis == 0)
        {
            min.X = low;
            max.X = high;
        }
        else
        {
            min.Y = low;
            max.Y = high;
        }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }
}
