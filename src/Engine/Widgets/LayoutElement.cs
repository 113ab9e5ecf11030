/*
 * Holds layout values set by hand for one node and asks for a layout rebuild when the node is
 * switched in or out of layout; InputField uses it to keep its caret out of the parent's layout.
 */
using Engine.Assets;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>Overrides a node's layout sizes (values below 0 are unset), or takes the node out of its group's layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool m_ignoreLayout;

    public bool IgnoreLayout { get => m_ignoreLayout; set { m_ignoreLayout = value; SetDirty(); } }
    [field: SerializeField] public float MinWidth { get; set; } = -1;
    [field: SerializeField] public float MinHeight { get; set; } = -1;
    [field: SerializeField] public float PreferredWidth { get; set; } = -1;
    [field: SerializeField] public float PreferredHeight { get; set; } = -1;
    [field: SerializeField] public float FlexibleWidth { get; set; } = -1;
    [field: SerializeField] public float FlexibleHeight { get; set; } = -1;
    [field: SerializeField] public int LayoutPriority { get; set; } = 1;

    /// <summary>
    /// The sizes are stored values, so there is nothing to compute in either pass.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        // A destroyed element is skipped, so no rebuild is requested for its node.
        if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(Node));
    }
}
