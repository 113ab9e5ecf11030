using System.Numerics;
using Engine.Assets;

namespace Engine.Widgets;

/// <summary>
/// A value within a range, shown by a fill that grows from the start of the track and a handle at the value's
/// place. Pressing the track moves the value to the pointer; dragging the handle keeps the spot where it was
/// grabbed under the pointer. With whole numbers the value snaps to integers.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [SerializeField] private float m_value;
    [SerializeField] private float m_minValue;
    [SerializeField] private float m_maxValue = 1f;
    [SerializeField] private bool m_wholeNumbers;
    [SerializeField] private SliderDirection m_direction;
    [SerializeField] private RectTransform? m_fillRect;
    [SerializeField] private RectTransform? m_handleRect;
    private Vector2 m_grabOffset;

    public WidgetEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched by its anchors from the track's start to the value; a filled image shows the value by its fill amount instead.</summary>
    public RectTransform? FillRect
    {
        get => m_fillRect;
        set
        {
            m_fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed by its anchors at the value; its parent is the track the pointer is measured against.</summary>
    public RectTransform? HandleRect
    {
        get => m_handleRect;
        set
        {
            m_handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => m_minValue;
        set
        {
            m_minValue = value;
            Set(m_value, sendCallback: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => m_maxValue;
        set
        {
            m_maxValue = value;
            Set(m_value, sendCallback: true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => m_wholeNumbers;
        set
        {
            m_wholeNumbers = value;
            Set(m_value, sendCallback: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => m_value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value as a share of the range, 0 at the minimum and 1 at the maximum (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get => m_maxValue == m_minValue ? 0f : Math.Clamp((m_value - m_minValue) / (m_maxValue - m_minValue), 0f, 1f);
        set => Value = m_minValue + (m_maxValue - m_minValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || eventData.Button != PointerEventData.InputButton.Left) return;
        m_grabOffset = Vector2.Zero;
        if (m_handleRect is { } handle && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out var local))
                m_grabOffset = local - handle.Rect.Center;
            return;
        }
        MoveTo(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.Button == PointerEventData.InputButton.Left) MoveTo(eventData);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(m_value, sendCallback: false);
        UpdateVisuals();
    }

    private int Axis => m_direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => m_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The track is the handle's parent, else the fill's parent, else the slider itself.</summary>
    private RectTransform? Track => m_handleRect?.ParentRect ?? m_fillRect?.ParentRect ?? RectTransform.Of(Node);

    private void MoveTo(PointerEventData eventData)
    {
        if (Track is not { } track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = track.Rect;
        float length = Axis == 0 ? r.Width : r.Height;
        if (length <= 0) return;
        float along = Axis == 0 ? local.X - m_grabOffset.X - r.XMin : local.Y - m_grabOffset.Y - r.YMin;
        float share = Math.Clamp(along / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - share : share;
    }

    private float ClampValue(float value)
    {
        float low = Math.Min(m_minValue, m_maxValue), high = Math.Max(m_minValue, m_maxValue);
        value = Math.Clamp(value, low, high);
        return m_wholeNumbers ? MathF.Round(value) : value;
    }

    private void Set(float value, bool sendCallback)
    {
        value = ClampValue(value);
        if (value == m_value) return;
        m_value = value;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float share = NormalizedValue;
        if (m_fillRect is { } fill)
        {
            if (fill.Node.GetBehaviour<Image>() is { Type: Image.ImageType.Filled } filled)
            {
                filled.FillAmount = share;
                Anchor(fill, 0f, 1f);
            }
            else if (Reversed) Anchor(fill, 1f - share, 1f);
            else Anchor(fill, 0f, share);
        }
        if (m_handleRect is { } handle)
        {
            float at = Reversed ? 1f - share : share;
            Anchor(handle, at, at);
        }
    }

    /// <summary>Sets the anchors along the slider's axis and stretches them across the other.</summary>
    private void Anchor(RectTransform rect, float low, float high)
    {
        var min = Vector2.Zero;
        var max = Vector2.One;
        min[Axis] = low;
        max[Axis] = high;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }
}
