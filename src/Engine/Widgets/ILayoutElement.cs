namespace Engine.Widgets;

/// <summary>What a node tells layout about its size along each axis; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on a node, those of the highest priority decide.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions: layout groups (of their children) and fitters (of their own node).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller of its own node's rectangle.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>A node its parent's layout group leaves alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
