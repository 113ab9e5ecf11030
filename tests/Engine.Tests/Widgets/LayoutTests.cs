/*
 * Checks the sizes and positions that layout groups, the content size fitter and text give to
 * rects. Most tests call LayoutRebuilder to get the result at once, while one leaves the work to
 * the canvas update to show that changes are picked up unasked. Positions are compared through
 * LeftTop in the parent's space, where y points up and a centred parent runs from minus half its
 * size to plus half.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;
using TextWidget = Engine.Widgets.Text;
using Engine.Mathematics;

namespace Engine.Tests.Widgets;

public sealed class LayoutTests
{
    /// <summary>
    /// Builds a group with count children that prefer 50x20 and lays it out before returning, so
    /// callers can assert straight away. The children start at 10x10, so any other size comes from
    /// the layout.
    /// </summary>
    private static (RectTransform Group, RectTransform[] Children) Row(WidgetScene scene, int count, Func<Node, LayoutGroup> addGroup, Vector2 size)
    {
        var group = scene.Add("group", Vector2.Zero, size);
        addGroup(group);
        var children = Enumerable.Range(0, count).Select(i =>
        {
            var child = scene.Add($"c{i}", Vector2.Zero, new(10, 10), group);
            var element = child.AddBehaviour<LayoutElement>();
            element.PreferredWidth = 50;
            element.PreferredHeight = 20;
            return RectTransform.Of(child);
        }).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(group));
        return (RectTransform.Of(group), children);
    }

    /// <summary>
    /// LocalPosition is where the pivot sits in the parent and Rect is relative to that pivot, so
    /// their sum gives the corner whatever the pivot is.
    /// </summary>
    private static Vector2 LeftTop(RectTransform child)
    {
        var local = child.Transform.LocalPosition;
        var r = child.Rect;
        return new Vector2(local.X + r.XMin, local.Y + r.YMax);
    }

    [Fact]
    public void A_horizontal_group_shares_the_surplus_by_flexibility_and_pads()
    {
        using var scene = new WidgetScene();
        var (_, children) = Row(scene, 3, n =>
        {
            var g = n.AddBehaviour<HorizontalLayoutGroup>();
            g.Padding = new RectOffset(10, 10, 5, 5);
            g.Spacing = 5;
            g.ChildForceExpandHeight = false;
            return g;
        }, new(300, 100));
        // (300 - 20 padding - 10 spacing) / 3 = 90 each: preferred 50 plus an equal share of the surplus.
        Assert.All(children, c => Assert.Equal(90, c.Rect.Width, 3));
        // The group spans -150 to 150 and -50 to 50. Left padding gives -150 + 10 = -140 and top
        // padding 50 - 5 = 45.
        Assert.Equal(new Vector2(-140, 45), LeftTop(children[0]));
        // One 90 wide cell and a spacing of 5 further on: -140 + 90 + 5 = -45.
        Assert.Equal(new Vector2(-45, 45), LeftTop(children[1]));
        // With height expansion off, the children keep their preferred 20 although 90 is available
        // inside the padding.
        Assert.All(children, c => Assert.Equal(20, c.Rect.Height, 3));
    }

    [Fact]
    public void A_vertical_group_without_expansion_stacks_preferred_sizes_by_alignment()
    {
        using var scene = new WidgetScene();
        var (group, children) = Row(scene, 2, n =>
        {
            var g = n.AddBehaviour<VerticalLayoutGroup>();
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
            g.ChildAlignment = Engine.Text.TextAnchor.MiddleCenter;
            return g;
        }, new(200, 100));
        // Two 20 high children make a 40 high stack centred on 0, so it starts at 20 and the
        // second child at 0. A width of 50 centred puts the left edge at -25.
        Assert.Equal(new Vector2(-25, 20), LeftTop(children[0]));
        Assert.Equal(new Vector2(-25, 0), LeftTop(children[1]));
        Assert.Equal(40, LayoutUtility.GetPreferredHeight(group), 3);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_a_fitter_grows_the_content()
    {
        using var scene = new WidgetScene();
        var content = scene.Add("content", Vector2.Zero, new(220, 10));
        var grid = content.AddBehaviour<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 2;
        // The content starts only 10 high, so the height asserted below must come from the fitter.
        content.AddBehaviour<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => RectTransform.Of(scene.Add($"cell{i}", Vector2.Zero, new(1, 1), content))).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(content));
        // Five cells in two columns need three rows: 3 * 50 + 2 * 10 = 170.
        Assert.Equal(170, RectTransform.Of(content).Rect.Height, 3);
        Assert.Equal(new Vector2(-110, 85), LeftTop(cells[0]));
        Assert.Equal(new Vector2(0, 85), LeftTop(cells[1]));
        // The fifth cell opens the third row: 85 - 2 * (50 + 10) = -35.
        Assert.Equal(new Vector2(-110, -35), LeftTop(cells[4]));
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Rect.Size));
    }

    [Fact]
    public void Pending_layout_runs_in_the_canvas_update_and_follows_added_children()
    {
        using var scene = new WidgetScene();
        var group = scene.Add("group", Vector2.Zero, new(300, 50));
        group.AddBehaviour<HorizontalLayoutGroup>();
        var first = RectTransform.Of(scene.Add("a", Vector2.Zero, new(1, 1), group));
        // No rebuild is requested by hand here: the step and the canvas update have to find the
        // pending layout themselves.
        scene.Host.Step();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(300, first.Rect.Width, 3);
        // Adding a sibling must mark the group for layout again, which halves the first child's
        // share of 300.
        RectTransform.Of(scene.Add("b", Vector2.Zero, new(1, 1), group));
        scene.Host.Step();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(150, first.Rect.Width, 3);
    }

    [Fact]
    public void A_text_reports_its_preferred_size_to_layout()
    {
        using var scene = new WidgetScene();
        var text = scene.AddGraphic<TextWidget>("label", Vector2.Zero, new(10, 10));
        text.FontSize = 20;
        text.TextValue = "Preferred";
        var fitter = text.Node.AddBehaviour<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(text.RectTransform);
        // Ranges rather than exact numbers, because the size depends on the font's metrics. Both
        // lie above the initial 10, so the fitter must have grown the rect.
        Assert.InRange(text.RectTransform.Rect.Width, 80f, 120f);
        Assert.InRange(text.RectTransform.Rect.Height, 20f, 26f);
    }
}
