using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

/// <summary>Nested canvases that override sorting: where their graphics land in the drawing order, and which one a click reaches.</summary>
public sealed class NestedCanvasSortingTests : IDisposable
{
    private readonly WidgetScene m_scene = new();
    private readonly List<string> m_clicks = [];

    public void Dispose() => m_scene.Dispose();

    private sealed class ClickLog : Behaviour, IPointerClickHandler
    {
        public List<string>? Log;
        public void OnPointerClick(PointerEventData eventData) => Log!.Add(Node.Name);
    }

    /// <summary>Three overlapping full-size images in hierarchy order a, b, c; b's node gets a nested canvas.</summary>
    private (Image A, Image B, Image C, Canvas Nested) Build()
    {
        var a = m_scene.AddGraphic<Image>("a", Vector2.Zero, new Vector2(200, 200));
        var b = m_scene.AddGraphic<Image>("b", Vector2.Zero, new Vector2(200, 200));
        var c = m_scene.AddGraphic<Image>("c", Vector2.Zero, new Vector2(200, 200));
        foreach (var image in new[] { a, b, c }) image.Node.AddBehaviour<ClickLog>().Log = m_clicks;
        var nested = b.Node.AddBehaviour<Canvas>();
        return (a, b, c, nested);
    }

    private int[] Depths(params Graphic[] graphics)
    {
        Canvas.ForceUpdateCanvases();
        return [.. graphics.Select(g => g.Depth)];
    }

    [Theory]
    [InlineData(false, 5, new[] { 0, 1, 2 }, "c")]   // without the override the nested canvas's order means nothing
    [InlineData(true, 5, new[] { 0, 2, 1 }, "b")]    // lifted over its later sibling
    [InlineData(true, 0, new[] { 0, 1, 2 }, "c")]    // the root's own order: hierarchy order stands
    [InlineData(true, -1, new[] { 1, 0, 2 }, "c")]   // lowered under its earlier sibling
    public void An_overriding_canvas_draws_and_is_hit_at_its_own_sorting_order(bool overrideSorting, int order, int[] depths, string clicked)
    {
        var (a, b, c, nested) = Build();
        nested.OverrideSorting = overrideSorting;
        nested.SortingOrder = order;
        Assert.Equal(depths, Depths(a, b, c));
        m_scene.Click(WidgetScene.Screen(Vector2.Zero));
        Assert.Equal([clicked], m_clicks);
    }

    [Fact]
    public void Changing_the_order_after_the_first_drawing_redraws_and_reranks()
    {
        var (a, b, c, nested) = Build();
        nested.OverrideSorting = true;
        Assert.Equal([0, 1, 2], Depths(a, b, c));
        nested.SortingOrder = 3;
        Assert.Equal([0, 2, 1], Depths(a, b, c));
        var child = m_scene.AddGraphic<Image>("b-child", Vector2.Zero, new Vector2(200, 200), b.Node);
        child.Node.AddBehaviour<ClickLog>().Log = m_clicks;
        Assert.Equal([0, 2, 1, 3], Depths(a, b, c, child));
        m_scene.Click(WidgetScene.Screen(Vector2.Zero));
        Assert.Equal(["b-child"], m_clicks);
    }
}
