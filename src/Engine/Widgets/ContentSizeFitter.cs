/*
 * Marks its rect for layout when it is enabled or a fit mode is set, and leaves the resizing to
 * the SetLayout methods. Each of those measures one axis through LayoutUtility and writes the
 * result to the node's own rect.
 */
using Engine.Assets;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>Sizes its own node to the node's minimum or preferred size (a text that grows with its content, a list that grows with its items).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField] private FitMode m_horizontalFit;
    [SerializeField] private FitMode m_verticalFit;

    public FitMode HorizontalFit { get => m_horizontalFit; set { m_horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => m_verticalFit; set { m_verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, m_horizontalFit);

    public void SetLayoutVertical() => Fit(1, m_verticalFit);

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// The axis number, 0 for horizontal and 1 for vertical, both selects the measurement and is
    /// cast to RectTransform.Axis, so the numbering must agree. An unconstrained axis keeps its
    /// present size.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform.Of(Node);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    /// <summary>
    /// A mode set while inactive is only stored; OnEnable then requests the layout.
    /// </summary>
    private void SetDirty()
    {
        if (!IsDestroyed && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(Node));
    }
}
