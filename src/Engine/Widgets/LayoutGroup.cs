using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Text;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Base of the layout groups: lays out its active children that do not ignore layout (the rect children) inside
/// its rectangle less the padding, and reports its own sizes as a layout element. It notices children being
/// added, removed, shown or hidden once per frame and lays out again.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> m_rectChildren = [];
    private Vector2 m_totalMin, m_totalPreferred, m_totalFlexible;
    private RectOffset m_padding = new();
    [SerializeField] private TextAnchor m_childAlignment = TextAnchor.UpperLeft;
    private int m_childSignature;

    public RectOffset Padding { get => m_padding; set { m_padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => m_childAlignment; set { m_childAlignment = value; SetDirty(); } }

    public RectTransform RectTransform => RectTransform.Of(Node);

    protected IReadOnlyList<RectTransform> RectChildren => m_rectChildren;

    public float MinWidth => m_totalMin.X;
    public float PreferredWidth => m_totalPreferred.X;
    public float FlexibleWidth => m_totalFlexible.X;
    public float MinHeight => m_totalMin.Y;
    public float PreferredHeight => m_totalPreferred.Y;
    public float FlexibleHeight => m_totalFlexible.Y;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_rectChildren.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Node;
            if (!child.ActiveInHierarchy || LayoutUtility.IgnoresLayout(child)) continue;
            m_rectChildren.Add(RectTransform.Of(child));
        }
        m_childSignature = ChildSignature();
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_totalMin.X : m_totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_totalPreferred.X : m_totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_totalFlexible.X : m_totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            m_totalMin.X = totalMin;
            m_totalPreferred.X = totalPreferred;
            m_totalFlexible.X = totalFlexible;
        }
        else
        {
            m_totalMin.Y = totalMin;
            m_totalPreferred.Y = totalPreferred;
            m_totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)m_childAlignment % 3 * 0.5f : (int)m_childAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size starts along an axis, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_padding.Horizontal : m_padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        return (axis == 0 ? m_padding.Left : m_padding.Top) + (available - required) * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the left (axis 0) or top (axis 1) edge, optionally setting its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        float s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, position, s);
    }

    protected void SetDirty()
    {
        if (!IsDestroyed && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable()
    {
        RectTransform.Changed += OnRectChanged;
        SetDirty();
    }

    protected override void OnDisable()
    {
        RectTransform.Changed -= OnRectChanged;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void LateUpdate()
    {
        if (ChildSignature() != m_childSignature) SetDirty();
    }

    private void OnRectChanged(RectTransform _) => SetDirty();

    private int ChildSignature()
    {
        var hash = new HashCode();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Node;
            hash.Add(child);
            hash.Add(child.ActiveSelf);
        }
        return hash.ToHashCode();
    }
}
