using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Mirrors interface layouts for right-to-left reading: the rectangle itself, and the left/right sense of the
/// controls and layout groups on it. Each component flip reports whether the node had that component.
/// </summary>
public static class UIInternationUility
{
    /// <summary>The parent name a root walk stops below: the interface's own environment node.</summary>
    public const string EnvironmentNodeName = "UI (Environment)";

    /// <summary>The name ending that also mirrors a node's drawing (negative x scale), for pictures with a direction.</summary>
    public const string MirrorNameSuffix = "__f";

    public static bool FilpRect(RectTransform? rect) => FlipRect(rect, withNameRule: true);

    public static bool FilpText(RectTransform? rect)
    {
        if (rect?.Node.GetBehaviour<Text>() is not { } text) return false;
        text.Alignment = MirroredAnchor(text.Alignment);
        return true;
    }

    public static bool FilpImage(RectTransform? rect)
    {
        if (rect?.Node.GetBehaviour<Image>() is not { } image) return false;
        if (image.Type == Image.ImageType.Filled && image.FillOrigin is 0 or 1) image.FillOrigin = 1 - image.FillOrigin;
        return true;
    }

    public static bool FilpSlider(RectTransform? rect)
    {
        if (rect?.Node.GetBehaviour<Slider>() is not { } slider) return false;
        slider.Direction = slider.Direction switch
        {
            Slider.SliderDirection.LeftToRight => Slider.SliderDirection.RightToLeft,
            Slider.SliderDirection.RightToLeft => Slider.SliderDirection.LeftToRight,
            var other => other,
        };
        return true;
    }

    public static bool FilpGridLayout(RectTransform? rect)
    {
        if (rect?.Node.GetBehaviour<GridLayoutGroup>() is not { } grid) return false;
        grid.StartCorner = grid.StartCorner switch
        {
            GridLayoutGroup.Corner.UpperLeft => GridLayoutGroup.Corner.UpperRight,
            GridLayoutGroup.Corner.UpperRight => GridLayoutGroup.Corner.UpperLeft,
            GridLayoutGroup.Corner.LowerLeft => GridLayoutGroup.Corner.LowerRight,
            _ => GridLayoutGroup.Corner.LowerLeft,
        };
        MirrorGroup(grid);
        return true;
    }

    public static bool FilpVerticalLayout(RectTransform? rect)
    {
        if (rect?.Node.GetBehaviour<VerticalLayoutGroup>() is not { } group) return false;
        MirrorGroup(group);
        return true;
    }

    /// <summary>Mirrors the group and, unless <paramref name="notChangeIndex"/>, reverses the order of the children it lays out.</summary>
    public static bool FilpHorizontalLayout(RectTransform? rect, bool notChangeIndex)
    {
        if (rect?.Node.GetBehaviour<HorizontalLayoutGroup>() is not { } group) return false;
        MirrorGroup(group);
        if (!notChangeIndex && rect.Transform.ChildCount >= 2) ReverseLaidOutChildren(rect.Transform);
        return true;
    }

    /// <summary>A horizontal list runs the other way and a vertical grid fills its rows from the other side; reports false in every case.</summary>
    public static bool FilpLoopScrollView(RectTransform? rect)
    {
        if (rect?.Node.GetBehaviour<LoopScrollRect>() is not { } scroll) return false;
        if (scroll.Direction == LoopScrollRect.LayoutAxis.Horizontal) scroll.ReverseDirection = !scroll.ReverseDirection;
        else if (scroll.IsGrid) scroll.ReverseGridAlignment = !scroll.ReverseGridAlignment;
        return false;
    }

    /// <summary>The typewriter reveals the text from its end.</summary>
    public static bool FlipTypewriter(RectTransform? rect)
    {
        if (rect?.Node.GetBehaviour<Typewriter>() is not { } typewriter) return false;
        typewriter.isReversePlay = true;
        return true;
    }

    public static bool FlipUICrossGalleryScroll(RectTransform? rect)
    {
        if (rect?.Node.GetBehaviour<UICrossGalleryScroll>() is not { } carousel) return false;
        carousel.Clockwise = !carousel.Clockwise;
        return true;
    }

    /// <summary>The rectangle flip, then every component flip.</summary>
    public static void ReversalRect(RectTransform? rect)
    {
        if (rect is null) return;
        FilpRect(rect);
        FilpText(rect);
        FilpImage(rect);
        FilpSlider(rect);
        FilpGridLayout(rect);
        FilpVerticalLayout(rect);
        FilpHorizontalLayout(rect, notChangeIndex: false);
        FilpLoopScrollView(rect);
        FlipTypewriter(rect);
        FlipUICrossGalleryScroll(rect);
    }

    /// <summary>The rectangle flip without the name rule, then the first component flip that applies.</summary>
    public static void SimpleReversalRect(RectTransform? rect)
    {
        if (rect is null) return;
        FlipRect(rect, withNameRule: false);
        _ = FilpText(rect) || FilpImage(rect) || FilpSlider(rect) || FilpGridLayout(rect) || FilpVerticalLayout(rect)
            || FilpHorizontalLayout(rect, notChangeIndex: false) || FilpLoopScrollView(rect);
    }

    /// <summary>The highest ancestor below the environment node (or the top of the hierarchy).</summary>
    public static Transform? GetRoot(Transform? t)
    {
        while (t?.Parent is { } parent && parent.Node.Name != EnvironmentNodeName) t = parent;
        return t;
    }

    /// <summary>The nearest hierarchy record, on the node or above, that lists external objects.</summary>
    public static UIHierarchy? GetExternals(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.Node.GetBehaviour<UIHierarchy>() is { externals.Count: > 0 } hierarchy) return hierarchy;
        return null;
    }

    /// <summary>Left and right alignments swap (upper, middle and lower rows alike); centred ones stay.</summary>
    public static TextAnchor MirroredAnchor(TextAnchor anchor) => ((int)anchor % 3) switch
    {
        0 => anchor + 2,
        2 => anchor - 2,
        _ => anchor,
    };

    private static bool FlipRect(RectTransform? rect, bool withNameRule)
    {
        if (rect is null) return false;
        RectTransformUtility.FlipLayoutOnAxis(rect, 0, keepPositioning: false, recursive: false);
        var euler = rect.Transform.LocalEulerAngles;
        rect.Transform.LocalEulerAngles = euler with { Z = 360f - euler.Z };
        if (withNameRule && rect.Node.Name.EndsWith(MirrorNameSuffix, StringComparison.OrdinalIgnoreCase))
        {
            var scale = rect.Transform.LocalScale;
            rect.Transform.LocalScale = scale with { X = -scale.X };
            if (rect.Pivot.X != 0.5f) rect.AnchoredPosition += new System.Numerics.Vector2(rect.SizeDelta.X, 0f);
        }
        return true;
    }

    private static void MirrorGroup(LayoutGroup group)
    {
        group.ChildAlignment = MirroredAnchor(group.ChildAlignment);
        group.Padding = group.Padding with { Left = group.Padding.Right, Right = group.Padding.Left };
    }

    /// <summary>The children a layout places swap places among themselves; ignored children keep theirs.</summary>
    private static void ReverseLaidOutChildren(Transform parent)
    {
        var all = new List<Transform>(parent.ChildCount);
        for (int i = 0; i < parent.ChildCount; i++) all.Add(parent.GetChild(i));
        var laidOut = all.Where(c => c.Node.GetBehaviour<ILayoutIgnorer>() is not { IgnoreLayout: true }).ToList();
        int next = laidOut.Count - 1;
        var order = all.Select(c => laidOut.Contains(c) ? laidOut[next--] : c).ToList();
        for (int i = 0; i < order.Count; i++) order[i].SiblingIndex = i;
    }
}
