/*
 * Drives a UICrossGalleryScroll with simulated pointer input and checks where its panels come to
 * rest, which one holds the focus and which data entry each one shows. MakeCarousel builds the
 * view, its panels and their callbacks; a pointer test then calls Refresh and usually steps one
 * frame, so that the opening focus move is over before it drags or clicks. The callbacks append to
 * the shared m_log, which therefore proves the order of calls as well as their presence, while Row
 * prints the resulting layout. Two theories leave the pointer out and check the arithmetic of
 * CrossGalleryLayout directly.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tween;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>
/// The looping carousel under the headless host's pointer: a 600-unit view of three 200-unit slots centred on the
/// screen (local x 0 to 600, middle 300, screen x 367 to 967), panels 200 wide, glides at 2000 units a second.
/// </summary>
public sealed class CarouselTests : IDisposable
{
    private static readonly Vector2 Centre = PointerScene.Centre;

    private readonly PointerScene m_scene = new();
    /// <summary>
    /// Focus, defocus and data callbacks share this list, so their relative order can be asserted.
    /// Tests clear it once the opening focus has settled, to see only what their own input causes.
    /// </summary>
    private readonly List<string> m_log = [];

    public void Dispose() => m_scene.Dispose();

    private UICrossGalleryScroll MakeCarousel(bool loop, int panels, out UICrossGalleryScrollItem[] items, bool clockwise = true,
        ScrollFlowAttract attract = ScrollFlowAttract.Unidirection, float speed = 2000f, int showCount = 3)
    {
        var node = m_scene.Add("carousel", new Vector2(-300, 0), new Vector2(600, 200));
        // With the pivot on the left edge, the node's position of -300 from the screen centre
        // becomes local x 0, and the middle of the view lands on local x 300, which is screen x
        // 667.
        RectTransform.Of(node).Pivot = new Vector2(0f, 0.5f);
        var carousel = node.AddBehaviour<UICrossGalleryScroll>();
        carousel.Loop = loop;
        carousel.Clockwise = clockwise;
        carousel.FlowAttract = attract;
        carousel.MoveTweenSpeed = speed;
        carousel.MoveTweenType = Ease.Linear;
        carousel.ScrollShowCount = showCount;
        items = new UICrossGalleryScrollItem[panels];
        for (int i = 0; i < panels; i++)
        {
            var panel = m_scene.Add("panel" + (char)('A' + i), Vector2.Zero, new Vector2(200, 200), node);
            panel.AddBehaviour<Image>();
            items[i] = panel.AddBehaviour<UICrossGalleryScrollItem>();
            // Declared inside the loop so that each callback keeps its own panel's name; a lambda
            // that read i would see the loop's final value when it runs.
            string name = panel.Name;
            items[i].OnFocus = () => m_log.Add("focus " + name);
            items[i].OnDefocus = () => m_log.Add("defocus " + name);
        }
        // The callback logs the panel's key and the data index it was given. The key stays with
        // the panel when it is recycled: panelA still reports key 0 when it receives entry 3.
        carousel.Init((panel, key, data) => m_log.Add($"{panel.Node.Name} key {key} data {data}"));
        return carousel;
    }

    private void Frames(int count) => m_scene.Frames(count);

    /// <summary>Presses at the centre, moves by <paramref name="dx"/> in one frame and, unless held, releases and lets the glide end.</summary>
    private void Drag(float dx, bool release = true)
    {
        // The whole dx arrives as one drag step because the pointer moves only once between press
        // and release. Tests that depend on the size of a single step, such as the one that limits
        // it to half the view, rely on this.
        m_scene.Press(Centre);
        m_scene.MoveTo(Centre + new Vector2(dx, 0));
        if (!release) return;
        m_scene.Release(Centre + new Vector2(dx, 0));
        Frames(9);
    }

    private void Click(Vector2 at)
    {
        m_scene.Click(at);
        Frames(9);
    }

    /// <summary>
    /// Prints each panel as letter, data index and rounded x, so A3@300 is panel A showing entry 3
    /// in the middle. The order is that of carousel.Items, which recycling rearranges, whereas the
    /// items array of a test keeps the order of creation.
    /// </summary>
    private static string Row(UICrossGalleryScroll carousel) =>
        string.Join(" ", carousel.Items.Select(p => $"{p.Node.Name[^1]}{p.DataIndex}@{MathF.Round(p.Transform.LocalPosition.X)}"));

    /// <summary>
    /// The case of two entries shows that three panels repeat entries: 1, 0, 1. A focus of 7 among
    /// five entries is out of range and starts again at 0; wrapping it by modulo would have given
    /// 2, 3, 4 instead.
    /// </summary>
    [Theory]
    [InlineData(5, 3, new[] { 3, 4, 0 })]
    [InlineData(5, 0, new[] { 0, 1, 2 })]
    [InlineData(2, 1, new[] { 1, 0, 1 })]
    [InlineData(5, 7, new[] { 0, 1, 2 })]
    public void Loop_mode_gives_the_first_panel_the_focus_index_and_the_next_ones_the_following_wrapped_entries(int count, int focus, int[] expected)
    {
        var carousel = MakeCarousel(loop: true, 3, out var items);
        carousel.Refresh(items, focus, count);
        Assert.Equal(expected, items.Select(p => p.DataIndex));
        Assert.Equal(["panelA key 0 data " + expected[0], "panelB key 1 data " + expected[1], "panelC key 2 data " + expected[2]], m_log);
    }

    /// <summary>
    /// Slots are 200 wide, so their middles lie at 100, 300, 500 and 700. The spacing counts from
    /// the second slot, which stays at 300: with 20 the first moves to 80, the third to 520 and the
    /// fourth to 740. Counter-clockwise negates x, and y keeps its starting value.
    /// </summary>
    [Theory]
    [InlineData(true, 0, new[] { 100f, 300f, 500f, 700f })]
    [InlineData(true, 20, new[] { 80f, 300f, 520f, 740f })]
    [InlineData(false, 20, new[] { -80f, -300f, -520f, -740f })]
    public void Panels_start_in_the_middle_of_their_slots_pushed_out_by_the_spacing(bool clockwise, int spacing, float[] expected)
    {
        var node = new Node("settings");
        var settings = node.AddBehaviour<UICrossGalleryScroll>();
        settings.Clockwise = clockwise;
        settings.SpacingOffset = spacing;
        var positions = Enumerable.Range(0, 4).Select(i => CrossGalleryLayout.InitialPosition(new Vector3(0, 7, 0), i, settings, 600f));
        Assert.Equal(expected, positions.Select(p => p.X));
        Assert.All(positions, p => Assert.Equal(7f, p.Y));
    }

    /// <summary>
    /// A later place in the result is drawn on top. For target 3 with one near neighbour on each
    /// side, 4 is moved in front of 3, so 3 covers both 2 and 4, while 5 and 6 still follow. With
    /// two neighbours the ones after the target are also reversed, giving 5 4 3.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1, "0 1 2 4 3 5 6")]
    [InlineData(7, 0, 1, "1 0 2 3 4 5 6")]
    [InlineData(7, 6, 1, "0 1 2 3 4 5 6")]
    [InlineData(7, 3, 2, "0 1 2 5 4 3 6")]
    [InlineData(5, 2, 0, "2 0 1 3 4")]      // no near neighbour: the target goes under the rest
    public void The_target_is_drawn_above_its_near_neighbours_and_below_the_far_panels_after_it(int count, int target, int half, string expected)
    {
        var sorted = new List<int>();
        CrossGalleryLayout.DrawOrder(Enumerable.Range(0, count).ToList(), target, half, sorted, []);
        Assert.Equal(expected, string.Join(" ", sorted));
    }

    [Fact]
    public void Refresh_focuses_on_the_next_tween_update_and_draws_the_focus_above_its_neighbours()
    {
        var carousel = MakeCarousel(loop: false, 3, out var items);
        carousel.Refresh(items, 1, 3);
        m_log.Clear();
        // Focusing the second panel needs no travel, since the slots already place it at 300, yet
        // the carousel counts as moving and withholds the focus callback until the next frame.
        Assert.True(carousel.IsMoving());
        Frames(1);
        Assert.Equal(["focus panelB"], m_log);
        Assert.False(carousel.IsMoving());
        Assert.Equal("A0@100 B1@300 C2@500", Row(carousel));
        // The values are listed for A, B, C, so the draw order is A, C, B and the focused panel is
        // on top.
        Assert.Equal([0, 2, 1], items.Select(p => p.Transform.SiblingIndex));
    }

    [Fact]
    public void Dragging_past_the_last_panel_recycles_the_first_with_the_next_data_entry()
    {
        var carousel = MakeCarousel(loop: true, 3, out var items);
        carousel.Refresh(items, 0, 5);
        Frames(1);
        Assert.Equal("A0@300 B1@500 C2@700", Row(carousel));
        m_log.Clear();

        Drag(-100);                        // a short drag left: the next panel ahead comes to the middle
        Assert.Equal("A0@100 B1@300 C2@500", Row(carousel));
        Drag(-100);
        Assert.Equal("A0@-100 B1@100 C2@300", Row(carousel));
        // The drag step takes the row to -200, 0 and 200. A is then 500 left of the middle, so it
        // is placed one slot after C at 400, and the release glides it the last 100 to 300.
        Drag(-100);                        // A passes 403 left of the middle and goes after C with entry 3
        Assert.Equal("B1@-100 C2@100 A3@300", Row(carousel));
        // A receives entry 3 before C loses the focus, so a recycled panel already has its new
        // data when it is focused.
        Assert.Equal(["defocus panelA", "focus panelB", "defocus panelB", "focus panelC", "panelA key 0 data 3", "defocus panelC", "focus panelA"], m_log);
        // Recycling renumbers the panels by their place in the row, so Index no longer matches the
        // order of creation.
        Assert.Equal([0, 1, 2], carousel.Items.Select(p => p.Index));
    }

    [Fact]
    public void Dragging_back_past_the_first_entry_wraps_to_the_last_data_entry()
    {
        var carousel = MakeCarousel(loop: true, 3, out var items);
        carousel.Refresh(items, 0, 5);
        Frames(1);
        m_log.Clear();
        // The step moves the row to 400, 600 and 800. C is 500 right of the middle and is placed
        // before A at 200, where it is the nearest panel on the left and so becomes the target of
        // the release.
        Drag(100);                         // C passes 403 right of the middle and goes before A with entry 4
        Assert.Equal("C4@300 A0@500 B1@700", Row(carousel));
        Assert.Equal(["panelC key 2 data 4", "defocus panelA", "focus panelC"], m_log);
    }

    [Fact]
    public void A_drag_step_longer_than_half_the_view_moves_a_looping_row_by_half_the_view()
    {
        var carousel = MakeCarousel(loop: true, 3, out var items);
        carousel.Refresh(items, 0, 5);
        Frames(1);
        // Half the view is 300, so the row starting at 300, 500, 700 moves by 300 instead of 450.
        // The pointer stays down, because a release would glide the row on and hide the step.
        Drag(-450, release: false);
        Assert.Equal([0f, 200f, 400f], items.Select(p => p.Transform.LocalPosition.X));
    }

    [Fact]
    public void A_bounded_row_a_full_slot_past_its_end_ignores_further_drag_steps_until_released()
    {
        var carousel = MakeCarousel(loop: false, 3, out var items);
        carousel.Refresh(items, 0, 3);
        Frames(1);                         // A at the middle: 300, 500, 700
        m_scene.Press(Centre);
        m_scene.MoveTo(Centre + new Vector2(250, 0));   // A now 250 past the middle: out of range
        Assert.Equal(550f, items[0].Transform.LocalPosition.X);
        m_scene.MoveTo(Centre + new Vector2(350, 0));
        Assert.Equal(550f, items[0].Transform.LocalPosition.X);
        m_scene.Release(Centre + new Vector2(350, 0));
        Frames(9);                         // a positive drag with no panel left of the middle: back to the first
        Assert.Equal("A0@300 B1@500 C2@700", Row(carousel));
    }

    /// <summary>
    /// The row starts at 300, 500, 700. A drag of -60 leaves A 60 and B 140 from the middle, so
    /// EitherDirection returns to A while Unidirection goes on to B. At -140 the distances swap and
    /// both would choose B. At 60 no panel is left of the middle, so Unidirection falls back to the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(ScrollFlowAttract.Unidirection, -60f, "B")]   // a negative drag: the nearest panel right of the middle
    [InlineData(ScrollFlowAttract.Unidirection, 60f, "A")]    // a positive drag: the nearest panel left of it
    [InlineData(ScrollFlowAttract.EitherDirection, -60f, "A")]
    [InlineData(ScrollFlowAttract.EitherDirection, -140f, "B")]
    public void The_release_target_follows_the_flow_setting(ScrollFlowAttract attract, float dx, string expected)
    {
        var carousel = MakeCarousel(loop: false, 3, out var items, attract: attract);
        carousel.Refresh(items, 0, 3);
        Frames(1);
        m_log.Clear();
        Drag(dx);
        Assert.Equal("panel" + expected, carousel.CurrentFocusItem!.Node.Name);
        Assert.Equal(300f, carousel.CurrentFocusItem.Transform.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void Clicking_the_focused_panel_does_nothing_and_another_glides_to_the_middle_after_the_old_focus_lets_go()
    {
        var carousel = MakeCarousel(loop: false, 3, out var items);
        carousel.Refresh(items, 1, 3);
        Frames(1);
        m_log.Clear();
        int clicks = 0;
        items[2].OnItemClick = () => clicks++;
        Click(Centre);
        Assert.Empty(m_log);
        Click(Centre + new Vector2(200, 0));
        Assert.Equal(["defocus panelB", "focus panelC"], m_log);
        Assert.Equal(1, clicks);
        Assert.Equal("A0@-100 B1@100 C2@300", Row(carousel));
    }

    /// <summary>
    /// The bounded row starts on its last panel, so the step to the right must log nothing at all,
    /// not even a defocus followed by a new focus of the same panel.
    /// </summary>
    [Fact]
    public void Next_and_previous_stop_at_a_bounded_end_and_wrap_in_loop_mode()
    {
        var bounded = MakeCarousel(loop: false, 3, out var items);
        bounded.Refresh(items, 2, 3);
        Frames(1);
        m_log.Clear();
        bounded.MoveRightToCenter();
        Frames(10);
        Assert.Empty(m_log);
        bounded.MoveLeftToCenter();
        Frames(10);
        Assert.Equal(["defocus panelC", "focus panelB"], m_log);

        var looping = MakeCarousel(loop: true, 3, out var loopItems);
        looping.Refresh(loopItems, 0, 3);
        Frames(1);
        looping.MoveLeftToCenter();        // from index 0 the previous one wraps to the last panel
        Frames(10);
        Assert.Same(loopItems[2], looping.CurrentFocusItem);
    }

    [Fact]
    public void A_speed_of_zero_glides_at_once_and_no_data_entries_call_no_data_callback()
    {
        var carousel = MakeCarousel(loop: true, 3, out var items, speed: 0f);
        // With a count of zero the panels can still be dragged and focused, but the data callback
        // must stay silent both here and during the later drag.
        carousel.Refresh(items, 0, 0);
        Assert.Empty(m_log);
        Frames(1);
        Drag(-100);
        Assert.Equal("panelB", carousel.CurrentFocusItem!.Node.Name);
        Assert.DoesNotContain(m_log, line => line.Contains("data"));
    }

    [Fact]
    public void Drag_steps_are_divided_by_the_canvas_scale()
    {
        var scaler = m_scene.Canvas.AddBehaviour<CanvasScaler>();
        // The screen is 1334 by 750, so the scale is 2 and a drag of 100 pixels moves the row 50
        // units: 100, 300, 500 becomes 50, 250, 450.
        scaler.ReferenceResolution = new Vector2(667, 375);   // twice as many pixels as reference units
        var carousel = MakeCarousel(loop: false, 3, out var items);
        carousel.Refresh(items, 1, 3);
        Frames(1);
        Drag(-100, release: false);
        Assert.Equal([50f, 250f, 450f], items.Select(p => p.Transform.LocalPosition.X));
    }
}
