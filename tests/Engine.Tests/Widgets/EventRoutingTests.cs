/*
 * Checks which node receives a pointer event and in what order. Raycast tests ask the event system
 * directly for the hit list, while the others move, press and release a pointer through the scene
 * and read what small recording behaviours have noted. Together they cover the path of an event:
 * find the topmost graphic, climb to the nearest node with a handler, then call it. Expected lists
 * are compared whole, so an extra or missing event fails just like a wrong order.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

public sealed class EventRoutingTests
{
    /// <summary>Records every pointer event its node receives.</summary>
    private sealed class Probe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
    {
        /// <summary>
        /// Keeps events in order of arrival, as short names that the tests compare as a sequence.
        /// </summary>
        public List<string> Events { get; } = [];
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnDrop(PointerEventData e) => Events.Add("drop");
        public void OnScroll(PointerEventData e) => Events.Add("scroll");
    }

    /// <summary>
    /// Handles clicks but not presses, so a click has to be paired with its press without a press
    /// handler on the node.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int Clicks { get; private set; }
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    /// <summary>
    /// Graphics added later lie on top, so hits are listed from the latest to the earliest. The
    /// topmost image is left out because it is not a raycast target, and it does not hide those
    /// beneath it.
    /// </summary>
    [Fact]
    public void The_topmost_raycast_target_wins_and_non_targets_are_skipped()
    {
        using var scene = new WidgetScene();
        var below = scene.AddGraphic<Image>("below", Vector2.Zero, new(200, 200));
        var middle = scene.AddGraphic<Image>("middle", Vector2.Zero, new(100, 100));
        var top = scene.AddGraphic<Image>("top-not-a-target", Vector2.Zero, new(100, 100));
        top.RaycastTarget = false;
        var hits = new List<RaycastResult>();
        scene.EventSystem.RaycastAll(new PointerEventData(scene.EventSystem) { Position = WidgetScene.Screen(Vector2.Zero) }, hits);
        Assert.Equal(["middle", "below"], hits.Select(h => h.Node!.Name));
        // At 80 units from the centre the pointer is outside the middle image, which ends at 50,
        // but inside the one below, which ends at 100. Reusing the list also shows that each
        // raycast replaces earlier results.
        scene.EventSystem.RaycastAll(new PointerEventData(scene.EventSystem) { Position = WidgetScene.Screen(new(80, 0)) }, hits);
        Assert.Equal(["below"], hits.Select(h => h.Node!.Name));
        _ = below;
        _ = middle;
    }

    /// <summary>
    /// Tries one obstacle at a time on the same image. Culling is undone before the group is added,
    /// so the second empty result can come only from the group. No frame is stepped between
    /// changes, so raycasts have to read the current state.
    /// </summary>
    [Fact]
    public void Culled_and_hidden_graphics_are_not_hit_and_canvas_groups_can_block()
    {
        using var scene = new WidgetScene();
        var image = scene.AddGraphic<Image>("image", Vector2.Zero, new(100, 100));
        var hits = new List<RaycastResult>();
        var data = new PointerEventData(scene.EventSystem) { Position = WidgetScene.Screen(Vector2.Zero) };
        image.CanvasRenderer.Cull = true;
        scene.EventSystem.RaycastAll(data, hits);
        Assert.Empty(hits);
        image.CanvasRenderer.Cull = false;
        var group = image.Node.AddBehaviour<CanvasGroup>();
        group.BlocksRaycasts = false;
        scene.EventSystem.RaycastAll(data, hits);
        Assert.Empty(hits);
        group.BlocksRaycasts = true;
        scene.EventSystem.RaycastAll(data, hits);
        Assert.Single(hits);
    }

    /// <summary>
    /// The pointer hits the innermost image, which has no handler, and neither does its parent, so
    /// the events climb two levels to the panel. The panel gets a single "enter" although three
    /// nested images lie under the pointer.
    /// </summary>
    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_hierarchy()
    {
        using var scene = new WidgetScene();
        var panel = scene.AddGraphic<Image>("panel", Vector2.Zero, new(300, 300));
        var probe = panel.Node.AddBehaviour<Probe>();
        var child = scene.Add("child", Vector2.Zero, new(100, 100), panel.Node);
        child.AddBehaviour<Image>();
        var grandChild = scene.Add("icon", Vector2.Zero, new(50, 50), child);
        grandChild.AddBehaviour<Image>();
        scene.Click(WidgetScene.Screen(Vector2.Zero));
        Assert.Equal(["enter", "down", "up", "click"], probe.Events);
        Assert.Equal(panel.Node, ExecuteEvents.GetEventHandler<IPointerClickHandler>(grandChild));
    }

    /// <summary>
    /// Neither the pressed nor the released image may count a click. The full click at the end
    /// shows that the second image can be clicked and that the unfinished pair left nothing behind.
    /// </summary>
    [Fact]
    public void A_click_needs_press_and_release_on_the_same_target()
    {
        using var scene = new WidgetScene();
        var a = scene.AddGraphic<Image>("a", new(-100, 0), new(80, 80)).Node.AddBehaviour<ClickOnly>();
        var b = scene.AddGraphic<Image>("b", new(100, 0), new(80, 80)).Node.AddBehaviour<ClickOnly>();
        scene.Press(WidgetScene.Screen(new(-100, 0)));
        scene.Release(WidgetScene.Screen(new(100, 0)));
        Assert.Equal(0, a.Clicks);
        Assert.Equal(0, b.Clicks);
        scene.Click(WidgetScene.Screen(new(100, 0)));
        Assert.Equal(1, b.Clicks);
    }

    /// <summary>
    /// Follows one drag from press to drop. The source gets no "click", because the drag has taken
    /// over the press, yet it still receives "up" and then "end". The target was never pressed, so
    /// it sees only "enter" and "drop".
    /// </summary>
    [Fact]
    public void Dragging_starts_past_the_threshold_takes_over_the_press_and_drops_on_the_target()
    {
        using var scene = new WidgetScene();
        var source = scene.AddGraphic<Image>("source", new(-100, 0), new(80, 80)).Node.AddBehaviour<Probe>();
        var target = scene.AddGraphic<Image>("target", new(100, 0), new(80, 80)).Node.AddBehaviour<Probe>();
        var start = WidgetScene.Screen(new(-100, 0));
        scene.Press(start);
        scene.PointerTo(start + new Vector2(5, 0)); // below the 10 pixel threshold
        Assert.DoesNotContain("begin", source.Events);
        // Distance is measured from the press and not from the last move: this step adds 7 pixels
        // but lies 12 from the start. It stays inside the source, so "exit" comes only with the
        // next move.
        scene.PointerTo(start + new Vector2(12, 0));
        Assert.Contains("begin", source.Events);
        Assert.Contains("drag", source.Events);
        scene.PointerTo(WidgetScene.Screen(new(100, 0)));
        scene.Release(WidgetScene.Screen(new(100, 0)));
        Assert.Equal(["enter", "down", "begin", "drag", "exit", "drag", "up", "end"], source.Events);
        Assert.Equal(["enter", "drop"], target.Events);
    }

    /// <summary>
    /// Moves from one child to its sibling, then outside. The parent stays hovered during the
    /// change of child, so it reports one "enter" and one "exit" and not a pair per child.
    /// </summary>
    [Fact]
    public void Hover_enters_and_exits_up_to_the_common_parent()
    {
        using var scene = new WidgetScene();
        var parent = scene.AddGraphic<Image>("parent", Vector2.Zero, new(400, 200));
        var parentProbe = parent.Node.AddBehaviour<Probe>();
        var left = scene.AddGraphic<Image>("left", new(-100, 0), new(80, 80), parent.Node).Node.AddBehaviour<Probe>();
        var right = scene.AddGraphic<Image>("right", new(100, 0), new(80, 80), parent.Node).Node.AddBehaviour<Probe>();
        scene.PointerTo(WidgetScene.Screen(new(-100, 0)));
        scene.PointerTo(WidgetScene.Screen(new(100, 0)));
        scene.PointerTo(WidgetScene.Screen(new(600, 0)));
        Assert.Equal(["enter", "exit"], left.Events);
        Assert.Equal(["enter", "exit"], right.Events);
        Assert.Equal(["enter", "exit"], parentProbe.Events);
    }

    /// <summary>
    /// The throwing listener is added first, so the counter can reach 1 only if the remaining
    /// listeners are called after the failure.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var scene = new WidgetScene();
        var image = scene.AddGraphic<Image>("image", Vector2.Zero, new(100, 100));
        var button = image.Node.AddBehaviour<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);
        FailureIsolation.LoggedAndTheOthersGoOn("a button's click listeners", () => scene.Click(WidgetScene.Screen(Vector2.Zero)),
            LogLevel.Exception, "boom", () => clicks == 1);
    }
}
