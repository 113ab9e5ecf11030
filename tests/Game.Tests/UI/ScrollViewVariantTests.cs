using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>
/// The scroll view variants under the host's pointer: a 300x200 viewport at the screen centre over a 1000x200
/// content whose left edge is its pivot (clamped, horizontal only), in 0.05 s frames.
/// </summary>
public sealed class ScrollViewVariantTests : IDisposable
{
    private static readonly Vector2 Centre = PointerScene.Centre;
    private readonly PointerScene m_scene = new();

    public void Dispose() => m_scene.Dispose();

    private T MakeView<T>(float normalized = 0.5f, bool inertia = false) where T : ScrollRect, new()
    {
        var viewport = m_scene.Add("viewport", Vector2.Zero, new Vector2(300, 200));
        viewport.AddBehaviour<Image>();
        var content = RectTransform.Of(m_scene.Add("content", Vector2.Zero, new Vector2(1000, 200), viewport));
        content.Pivot = new Vector2(0f, 0.5f);
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 0.5f);
        content.Node.AddBehaviour<Image>();
        var view = viewport.AddBehaviour<T>();
        view.Content = content;
        view.Viewport = RectTransform.Of(viewport);
        view.Vertical = false;
        view.Movement = ScrollRect.MovementType.Clamped;
        view.Inertia = inertia;
        view.HorizontalNormalizedPosition = normalized;
        m_scene.Frames(1);
        return view;
    }

    /// <summary>Presses at the centre and moves by <paramref name="dx"/> in steps of 10 units a frame, then releases there.</summary>
    private void Drag(float dx)
    {
        m_scene.Press(Centre);
        for (float x = 10f; x <= MathF.Abs(dx); x += 10f) m_scene.MoveTo(Centre + new Vector2(MathF.Sign(dx) * x, 0));
        m_scene.Release(Centre + new Vector2(dx, 0));
    }

    [Theory]
    [InlineData(100f, 500f)]     // thrown towards the strip's far end past the boundary: folds
    [InlineData(-100f, -500f)]   // thrown the other way: unfolds
    public void A_left_to_right_strip_glides_at_its_speed_by_the_direction_it_was_thrown(float dx, float velocity)
    {
        var view = MakeView<UnfoldScrollView>(inertia: true);
        view.m_isLTR = true;
        Drag(dx);
        Assert.True(view.m_isAuto);
        Assert.Equal(velocity > 0 ? 1f : 0f, view.m_autoTarget);
        float before = view.Content!.AnchoredPosition.X;
        m_scene.Frames(1);
        // The glide sets its speed again each frame, before the view's deceleration of one frame takes its share.
        Assert.Equal(velocity * MathF.Pow(view.DecelerationRate, 0.05f), (view.Content.AnchoredPosition.X - before) / 0.05f, 0.5f);
        Assert.True(m_scene.Host.StepUntil(() => !view.m_isAuto, 100, 0.05f), "the glide ends at the view's end");
        Assert.Equal(velocity > 0 ? 0f : 1f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void A_tap_outside_the_content_unfolds_and_setting_the_fold_stops_the_glide_at_the_end()
    {
        var view = MakeView<UnfoldScrollView>(normalized: 1f, inertia: true);
        m_scene.Click(new Vector2(100, 100));
        Assert.True(view.m_isAuto);
        Assert.Equal(0f, view.m_autoTarget);
        Assert.True(view.Velocity.X > 0f, "right to left, unfolding moves the content right");
        m_scene.Frames(2);
        view.SetFold();
        Assert.False(view.m_isAuto);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
        m_scene.Frames(2);
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_press_deep_inside_the_content_leaves_the_strip_alone()
    {
        var view = MakeView<UnfoldScrollView>(normalized: 1f, inertia: true);
        m_scene.Press(Centre);              // content x 850: right to left, the trailing left edge is 850 away
        Assert.False(view.m_isAuto);
        m_scene.Release(Centre);
        view.m_isLTR = true;
        m_scene.Press(Centre);              // left to right, the trailing right edge is 150 away: unfold
        Assert.True(view.m_isAuto);
        Assert.Equal(0f, view.m_autoTarget);
    }

    [Fact]
    public void The_events_view_reports_each_event_after_handling_it()
    {
        var view = MakeView<EventsScrollView>();
        var log = new List<string>();
        view.onDragInitializePotential = _ => log.Add("potential");
        view.onDragBegin = _ => log.Add("begin");
        view.onDrag = e => log.Add($"drag {e.Delta.X} at {view.Content!.AnchoredPosition.X}");
        view.onDragEnd = _ => log.Add("end");
        view.onScroll = _ => log.Add("scroll");
        float start = view.Content!.AnchoredPosition.X;
        Drag(-20);
        m_scene.Host.Input.Scroll = new Vector2(0, 1);
        m_scene.Frames(1);
        // The drag starts once the pointer is 10 away; its first step only sets where the drag starts from.
        Assert.Equal(["potential", "begin", $"drag -10 at {start}", $"drag -10 at {start - 10}", "end", "scroll"], log);
    }

    [Fact]
    public void The_single_touch_view_follows_the_mouse_pointer_that_started_the_drag()
    {
        var view = MakeView<SingleTouchScrollView>();
        float start = view.Content!.AnchoredPosition.X;
        Drag(-60);
        Assert.Equal(-1, view.PoiniterId);
        Assert.Equal(start - 50f, view.Content.AnchoredPosition.X, 2);
    }

    [Theory]
    [InlineData(1, 1.1f)]
    [InlineData(2, 1.21f)]
    [InlineData(10, 1.5f)]
    [InlineData(-3, 0.9f)]
    public void Each_wheel_notch_zooms_by_a_tenth_within_the_limits(int notches, float zoom)
    {
        var view = MakeView<PinchableScrollView>();
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            m_scene.Host.Input.Scroll = new Vector2(0, Math.Sign(notches));
            m_scene.Frames(1);
        }
        Assert.Equal(zoom, view._currentZoom, 4);
        m_scene.Frames(30);
        Assert.Equal(zoom, view.Content!.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Spreading_two_fingers_to_twice_their_distance_asks_for_zoom_two_clamped_and_blocks_panning_until_all_are_up()
    {
        var view = MakeView<PinchableScrollView>();
        float position = view.Content!.AnchoredPosition.X;
        var input = m_scene.Host.Input;
        input.SetKey(Key.LeftAlt, true);                 // the second finger mirrors the mouse through the screen centre
        m_scene.Press(Centre + new Vector2(50, 0));
        Assert.True(view._isPinching);
        Assert.Equal(100f, view._startPinchDist, 2);
        m_scene.MoveTo(Centre + new Vector2(100, 0));
        Assert.Equal(1.5f, view._currentZoom);
        m_scene.Frames(1);
        float eased = view.Content.Transform.LocalScale.X;
        Assert.InRange(eased, 1.01f, 1.49f);
        Assert.Equal(position, view.Content.AnchoredPosition.X);

        input.SetKey(Key.LeftAlt, false);                 // the second finger lifts where it was
        m_scene.Frames(1);
        m_scene.MoveTo(Centre + new Vector2(40, 0));      // one finger left: still no panning
        Assert.True(view.blockPan);
        Assert.Equal(position, view.Content.AnchoredPosition.X);
        m_scene.Release(Centre + new Vector2(40, 0));
        m_scene.Frames(30);
        Assert.Equal(1.5f, view.Content.Transform.LocalScale.X, 2);
        Assert.False(view.blockPan);

        view.Movement = ScrollRect.MovementType.Unrestricted;
        Drag(-60);
        Assert.Equal(position - 50f, view.Content.AnchoredPosition.X, 1);
    }
}
