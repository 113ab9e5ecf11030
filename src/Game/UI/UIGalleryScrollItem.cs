using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// One panel of a carousel: its place in the carousel's list, the data entry it shows, a fixed key that stays
/// with the panel object through recycling, and its focus and click callbacks.
/// </summary>
public abstract class UIGalleryScrollItem : Behaviour, IPointerClickHandler
{
    [NonSerialized] public Action? OnFocus;
    [NonSerialized] public Action? OnDefocus;
    [NonSerialized] public Action? OnItemClick;
    [NonSerialized] public Action<UIGalleryScrollItem, PointerEventData>? OnClick;

    private RectTransform? m_rectTransform;
    private CanvasGroup? m_canvasGroup;

    public int Index { get; set; }
    public int DataIndex { get; set; }
    public int ItemKey { get; set; }

    /// <summary>Half the panel's width, used as its half-length on either axis.</summary>
    public float HalfWidth { get; private set; }

    public RectTransform? RectTransform => m_rectTransform;

    public void Init(int index, int dataIndex)
    {
        if (m_rectTransform is null)
        {
            m_rectTransform = Engine.Widgets.RectTransform.Of(Node);
            HalfWidth = m_rectTransform.Rect.Width * 0.5f;
            // The fading needs a group; a panel template without one gets it here.
            m_canvasGroup = Node.GetBehaviour<CanvasGroup>() ?? Node.AddBehaviour<CanvasGroup>();
        }
        Index = index;
        DataIndex = dataIndex;
        ItemKey = index;
    }

    public void Focus() => OnFocus?.Invoke();

    public void Defocus() => OnDefocus?.Invoke();

    public void SetEffect(float scale, float alpha)
    {
        Transform.LocalScale = new Vector3(scale);
        if (m_canvasGroup is not null) m_canvasGroup.Alpha = alpha;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        OnClick?.Invoke(this, eventData);
        OnItemClick?.Invoke();
    }
}
