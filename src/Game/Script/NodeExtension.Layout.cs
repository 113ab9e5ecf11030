using System.Numerics;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

// Layout components: preferred sizes, paddings, spacing, grids and content sizes.
public static partial class NodeExtension
{
    public static void SetLayoutSize(this Transform? t) => t.SetLayoutSize(0f, 0f);
    public static void SetLayoutSize(this Behaviour? c) => c.SetLayoutSize(0f, 0f);

    /// <summary>Preferred sizes for the node's layout element; a missing component does nothing.</summary>
    public static void SetLayoutSize(this Transform? t, float width, float height)
    {
        if (t is not null && !t.Node.IsDestroyed)
            SetLayoutSize(t.Node, null, width, height);
    }

    public static void SetLayoutSize(this Behaviour? c, float width, float height)
    {
        if (EngineObject.IsAlive(c))
            SetLayoutSize(c!.Node, c as ImageEx, width, height);
    }

    public static float GetLayoutGroupPaddingTop(this Transform t) => t.Node.GetBehaviour<LayoutGroup>()?.Padding.Top ?? 0;
    public static float GetLayoutGroupPaddingTop(this Behaviour c) => c.Transform.GetLayoutGroupPaddingTop();
    public static float GetHorizontalOrVerticalLayoutGroupSpacing(this Transform t) => t.Node.GetBehaviour<HorizontalOrVerticalLayoutGroup>()?.Spacing ?? 0f;
    public static float GetHorizontalOrVerticalLayoutGroupSpacing(this Behaviour c) => c.Transform.GetHorizontalOrVerticalLayoutGroupSpacing();

    public static void SetPadding(this LayoutGroup group, int left, int right, int top, int bottom) => group.Padding = new RectOffset(left, right, top, bottom);

    /// <summary>Alignment 0 (upper left) to 8 (lower right).</summary>
    public static void SetChildAlignment(this LayoutGroup group, int alignment) => group.ChildAlignment = (TextAnchor)alignment;

    /// <summary>Cell size and horizontal spacing; the vertical spacing is kept.</summary>
    public static void SetGridParams(this GridLayoutGroup grid, float cellSizeX, float cellSizeY, float spacingX)
    {
        grid.CellSize = new Vector2(cellSizeX, cellSizeY);
        grid.Spacing = grid.Spacing with { X = spacingX };
    }

    /// <summary>0 upper left, 1 upper right, 2 lower left, 3 lower right.</summary>
    public static void SetStartCorner(this GridLayoutGroup grid, int corner) => grid.StartCorner = (GridLayoutGroup.Corner)corner;

    public static void ForceRebuildLayoutImmediate(this RectTransform rect) => LayoutRebuilder.ForceRebuildLayoutImmediate(rect);

    /// <summary>After a layout pass: the preferred width (horizontal fit) or height (vertical fit) with the other current size; else zero.</summary>
    public static Vector2 GetContentSize(this ContentSizeFitter fitter, RectTransform rect)
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        if (fitter.HorizontalFit == ContentSizeFitter.FitMode.PreferredSize)
            return new Vector2(LayoutUtility.GetPreferredWidth(rect), rect.Rect.Height);
        if (fitter.VerticalFit == ContentSizeFitter.FitMode.PreferredSize)
            return new Vector2(rect.Rect.Width, LayoutUtility.GetPreferredHeight(rect));
        return Vector2.Zero;
    }

    // Sizes above the smallest float are written as given (both, even a zero one); otherwise an image control
    // lends its own preferred size. The node needs a layout element whenever there is something to write.
    private static void SetLayoutSize(Node node, ImageEx? image, float width, float height)
    {
        if (width > float.Epsilon || height > float.Epsilon)
            SetPreferred(node, width, height);
        else if (image is not null)
            SetPreferred(node, image.PreferredWidth, image.PreferredHeight);
    }

    private static void SetPreferred(Node node, float width, float height)
    {
        LayoutElement element = node.GetBehaviour<LayoutElement>() ?? throw new InvalidOperationException($"\"{node.Name}\" has no layout element");
        element.PreferredWidth = width;
        element.PreferredHeight = height;
    }
}
