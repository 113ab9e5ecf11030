/*
 * Checks which cells are alive, where they sit and how they are reused while scrolling. Fixture
 * numbers cells in order of creation and logs each pairing of cell and index, so a test can tell a
 * recycled cell from a new one. A test sets the count and direction flags first, calls
 * RefillCells, and then reads ShownCells or drags with the pointer.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

/// <summary>The looping scroll view on a 300x300 view at the screen centre, dragged through the host's pointer.</summary>
public sealed class LoopScrollRectTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly WidgetScene Scene = new();
        public readonly LoopScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<string> Shown = [];
        /// <summary>
        /// Counts the cells ever made, not those on show; it stays put when cells are recycled.
        /// </summary>
        public int Created;

        public Fixture(LoopScrollRect.LayoutAxis direction, int perLine = 1, Vector2? cell = null)
        {
            var view = Scene.AddGraphic<Image>("view", Vector2.Zero, new(300, 300));
            Content = RectTransform.Of(Scene.Add("content", Vector2.Zero, Vector2.Zero, view.Node));
            Scroll = view.Node.AddBehaviour<LoopScrollRect>();
            Scroll.Content = Content;
            Scroll.Direction = direction;
            // Without inertia, and clamped to the ends, the content rests exactly where the drag
            // leaves it, so positions can be asserted without waiting.
            Scroll.Inertia = false;
            Scroll.Movement = ScrollRect.MovementType.Clamped;
            Scroll.ConstraintCount = perLine;
            Scroll.CellSize = cell ?? new Vector2(100, 100);
            // The post-increment names the first cell cell0 and leaves Created equal to the number
            // of cells made.
            Scroll.CellProvider = () => new Node("cell" + Created++);
            Scroll.OnCellShown = (node, index) => Shown.Add($"{node.Name}={index}");
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_vertical_list_keeps_only_its_visible_cells_and_hands_the_ones_scrolled_out_to_the_indices_scrolled_in()
    {
        using var f = new Fixture(LoopScrollRect.LayoutAxis.Vertical, cell: new Vector2(300, 100));
        f.Scroll.TotalCount = 100;
        f.Scroll.RefillCells();
        // Three 100 high lines fill the 300 high view; a fourth is kept ready beyond them.
        Assert.Equal(["cell0=0", "cell1=1", "cell2=2", "cell3=3"], f.Shown);
        // The content is as long as all 100 lines, 100 * 100, although only four cells exist.
        Assert.Equal(new Vector2(0, 10000), f.Content.SizeDelta);
        f.Shown.Clear();

        var start = WidgetScene.Screen(Vector2.Zero);
        f.Scene.Press(start);
        f.Scene.PointerTo(start + new Vector2(0, 10));     // the drag starts here
        f.Scene.PointerTo(start + new Vector2(0, 260));    // 250 up: lines 2 to 5 in view
        // The first 10 units only start the drag and do not scroll: 260 - 10 = 250.
        Assert.Equal(250f, f.Content.AnchoredPosition.Y, 2);
        Assert.Equal([2, 3, 4, 5], f.Scroll.ShownCells.Keys.Order());
        Assert.Equal(4, f.Created);
        // Indices 4 and 5 take over the cells that showed 1 and 0. The expected list also fixes
        // the order in which freed cells are handed out.
        Assert.Equal(["cell1=4", "cell0=5"], f.Shown);
        Assert.Equal(new Vector2(0, -400), RectTransform.Of(f.Scroll.ShownCells[4]).AnchoredPosition);
        Assert.Equal(4, f.Scroll.ShownCells.Values.Count(c => c.ActiveSelf));
    }

    public static TheoryData<LoopScrollRect.LayoutAxis, bool, bool, int, int, Vector2, Vector2> Layouts => new()
    {
        // direction, reverse direction, reverse grid alignment, cells per line, index => cell corner, anchored position
        { LoopScrollRect.LayoutAxis.Horizontal, false, false, 1, 2, new(0, 1), new(200, 0) },
        { LoopScrollRect.LayoutAxis.Horizontal, true, false, 1, 2, new(1, 1), new(-200, 0) },
        { LoopScrollRect.LayoutAxis.Horizontal, false, true, 2, 3, new(0, 0), new(100, 100) },
        { LoopScrollRect.LayoutAxis.Vertical, false, false, 3, 4, new(0, 1), new(100, -100) },
        { LoopScrollRect.LayoutAxis.Vertical, false, true, 3, 4, new(1, 1), new(-100, -100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Cells_sit_in_lines_from_the_corner_the_flags_choose(LoopScrollRect.LayoutAxis direction, bool reverse, bool reverseAlignment,
        int perLine, int index, Vector2 corner, Vector2 position)
    {
        using var f = new Fixture(direction, perLine);
        f.Scroll.ReverseDirection = reverse;
        f.Scroll.ReverseGridAlignment = reverseAlignment;
        f.Scroll.TotalCount = 12;
        f.Scroll.RefillCells();
        var cell = RectTransform.Of(f.Scroll.ShownCells[index]);
        // Anchors and pivot share one corner, so the anchored position is the plain offset from
        // that corner of the content.
        Assert.Equal((corner, corner, corner), (cell.AnchorMin, cell.AnchorMax, cell.Pivot));
        Assert.Equal(position, cell.AnchoredPosition);
    }

    [Fact]
    public void A_right_to_left_list_starts_at_the_view_s_right_edge_and_scrolls_by_a_drag_to_the_right()
    {
        using var f = new Fixture(LoopScrollRect.LayoutAxis.Horizontal);
        f.Scroll.ReverseDirection = true;
        f.Scroll.TotalCount = 10;
        f.Scroll.RefillCells();
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(f.Scroll.ShownCells[0]).GetWorldCorners(corners);
        // The screen centre at 667 plus half of the 300 wide view; corner 2 is the top right one.
        Assert.Equal(667f + 150f, corners[2].X, 2);

        var start = WidgetScene.Screen(Vector2.Zero);
        f.Scene.Press(start);
        f.Scene.PointerTo(start + new Vector2(10, 0));
        f.Scene.PointerTo(start + new Vector2(160, 0));
        // The content moved 160 - 10 = 150, so the view covers 150 to 450 counted from the right
        // edge, which touches cells 1 to 4.
        Assert.Equal([1, 2, 3, 4], f.Scroll.ShownCells.Keys.Order());
    }
}
