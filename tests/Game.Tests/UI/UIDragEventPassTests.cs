/*
 * Checks where a drag pass sends the events of a drag: to the marked ancestor, to its parent node,
 * or nowhere. The constructor nests three nodes of the same size, and the loggers on the outer two
 * write into one shared list. A test sets the fields of the pass, plays a press, two moves and a
 * release through Drag, and compares the list with the expected order of events. The list grows
 * over several drags in one test, so it has to be cleared between them.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>
/// Drags through the host's pointer over a drag pass inside "parent" inside the marked node "outer". The pointer
/// first moves (0, 9.5), short of the 10-pixel drag threshold, then by the delta the drag starts with.
/// </summary>
public sealed class UIDragEventPassTests : IDisposable
{
    /// <summary>
    /// With a delta of (5, 0) the whole way is (5, 9.5), about 10.7 long: the second move crosses
    /// the threshold, yet its own delta is purely horizontal. The direction under test thus stays
    /// independent of the distance needed to start.
    /// </summary>
    private static readonly Vector2 Approach = new(0, 9.5f);
    private readonly PointerScene m_scene = new(0.125f);
    private readonly List<string> m_log = [];
    private readonly Node m_outer;
    private readonly Node m_parent;
    private readonly UIDragEventPass m_pass;

    public UIDragEventPassTests()
    {
        m_outer = Receiver("outer", null);
        m_outer.AddBehaviour<UIDragEventPassMark>();
        m_parent = Receiver("parent", m_outer);
        // Added last, when the mark and both ancestors are already in place.
        m_pass = Receiver("pass", m_parent).AddBehaviour<UIDragEventPass>();
    }

    public void Dispose() => m_scene.Dispose();

    private sealed class DragLog : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
    {
        public List<string>? Log;
        public void OnBeginDrag(PointerEventData eventData) => Log!.Add($"{Node.Name} begin");
        public void OnDrag(PointerEventData eventData) => Log!.Add($"{Node.Name} drag");
        public void OnEndDrag(PointerEventData eventData) => Log!.Add($"{Node.Name} end");
        public void OnPointerDown(PointerEventData eventData) => Log!.Add($"{Node.Name} down");
        public void OnPointerUp(PointerEventData eventData) => Log!.Add($"{Node.Name} up");
    }

    private Node Receiver(string name, Node? parent)
    {
        var node = m_scene.Add(name, Vector2.Zero, new Vector2(400, 400), parent);
        node.AddBehaviour<Image>();
        // The pass gets no logger, so an entry names the ancestor that an event reached.
        if (name != "pass") node.AddBehaviour<DragLog>().Log = m_log;
        return node;
    }

    private void Drag(Vector2 delta)
    {
        var start = PointerScene.Centre;
        m_scene.Press(start);
        m_scene.MoveTo(start + Approach);
        m_scene.MoveTo(start + Approach + delta);
        m_scene.Release(start + Approach + delta);
    }

    /// <summary>
    /// No "down" is expected, because at the first press no drag has chosen a receiver yet.
    /// </summary>
    private static string[] Received(string receiver) => [$"{receiver} begin", $"{receiver} drag", $"{receiver} up", $"{receiver} end"];

    /// <summary>
    /// Without the angle limit a tie counts as along the axis, for both directions. With it, 9.5
    /// degrees passes and 22.6 does not, so the boundary lies between those two.
    /// </summary>
    [Theory]
    [InlineData(UIDragEventPass.Direction.Vertical, false, 3f, 3f, "outer")]     // |dy| >= |dx|
    [InlineData(UIDragEventPass.Direction.Vertical, true, 3f, 3f, "parent")]     // 45 degrees off the axis
    [InlineData(UIDragEventPass.Direction.Vertical, true, 1f, 6f, "outer")]      // 9.5 degrees
    [InlineData(UIDragEventPass.Direction.Vertical, true, 5f, 0f, "parent")]     // no vertical part: the component test
    [InlineData(UIDragEventPass.Direction.Horizontal, false, 3f, 3f, "outer")]
    [InlineData(UIDragEventPass.Direction.Horizontal, false, -2f, 5f, "parent")]
    [InlineData(UIDragEventPass.Direction.Horizontal, true, -6f, 1f, "outer")]
    [InlineData(UIDragEventPass.Direction.Horizontal, true, 6f, 2.5f, "parent")] // 22.6 degrees
    [InlineData(UIDragEventPass.Direction.Horizontal, true, 0f, 4f, "parent")]
    public void A_drag_goes_to_the_marked_node_along_the_axis_and_to_the_parent_otherwise(
        UIDragEventPass.Direction direction, bool limitAngle, float dx, float dy, string receiver)
    {
        m_pass.m_direction = direction;
        m_pass.isLimitAngle = limitAngle;
        Drag(new Vector2(dx, dy));
        Assert.Equal(Received(receiver), m_log);
    }

    [Fact]
    public void The_next_press_goes_to_the_last_drags_receiver_and_a_swallowing_pass_keeps_only_presses()
    {
        m_pass.m_direction = UIDragEventPass.Direction.Vertical;
        Drag(new Vector2(0, 5));
        // Drops the first drag's entries but not the receiver the pass remembers, which is what
        // the second press must reach.
        m_log.Clear();
        m_pass.hideAnyDrag = true;
        Drag(new Vector2(5, 0));
        Assert.Equal(["outer down", "outer up"], m_log);
    }

    [Fact]
    public void A_mark_on_the_pass_itself_is_not_its_target()
    {
        EngineObject.DestroyImmediate(m_outer.GetBehaviour<UIDragEventPassMark>());
        m_pass.Node.AddBehaviour<UIDragEventPassMark>();
        // Switched off and on after the marks have changed, so that the pass is enabled anew with
        // no marked node above it.
        m_pass.Enabled = false;
        m_pass.Enabled = true;
        Drag(new Vector2(5, 0));         // along the pass's horizontal axis
        Assert.Equal(Received("parent"), m_log);
    }
}
