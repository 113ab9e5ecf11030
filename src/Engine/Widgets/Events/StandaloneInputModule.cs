/*
 * Polls mouse and keyboard state once per call and delivers the resulting events through
 * ExecuteEvents. EventSystem.Update calls Process on the module sharing its node, and only for the
 * current event system. The pointer record persists between frames and carries hover, press and
 * drag state from one call to the next, so the stages inside ProcessPointer depend on their order:
 * raycast, hover, press, drag, release, scroll. Keyboard events go to the event system's selected
 * node rather than to what lies under the pointer.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Turns the engine's pointer and keys into events, with the mouse standing in for a single touch: hover
/// (enter/exit up and down the hierarchy), press (down on the nearest handler, keyboard focus to the nearest
/// selectable), drag once the pointer moved past the drag threshold (begin, drag, end, drop), release (up, and
/// click only when the release lands on what was pressed and no drag took the press over), scroll, Enter as
/// submit and the arrow keys as moves to the selected object, and update-selected to it every frame.
/// </summary>
public sealed class StandaloneInputModule : Behaviour
{
    private const float DoubleClickTime = 0.3f;
    private readonly List<RaycastResult> m_hits = [];
    /// <summary>
    /// Null until the first Process, then reused for good, so a handler that keeps the reference
    /// sees its values change on later frames.
    /// </summary>
    private PointerEventData? m_pointer;
    private AxisEventData? m_axis;
    private BaseEventData? m_baseData;

    /// <summary>The state of the mouse pointer, for listeners that read the event system's press (as slide gestures do).</summary>
    public PointerEventData? Pointer => m_pointer;

    /// <summary>
    /// Keys come last and read the selection afresh, so an Enter in the same frame as a press goes
    /// to the node selected after that press.
    /// </summary>
    internal void Process()
    {
        var system = Node.GetBehaviour<EventSystem>();
        if (system is null) return;
        SendUpdateSelected(system);
        ProcessPointer(system);
        ProcessKeys(system);
    }

    private void SendUpdateSelected(EventSystem system)
    {
        if (system.CurrentSelectedObject is null) return;
        var data = BaseData(system);
        ExecuteEvents.Execute(system.CurrentSelectedObject, data, ExecuteEvents.UpdateSelectedHandler);
    }

    private void ProcessKeys(EventSystem system)
    {
        // Captured once: if the submit handler moves the selection, an arrow key in the same frame
        // still goes to this node.
        var selected = system.CurrentSelectedObject;
        if (selected is null) return;
        if (Engine.Input.Input.GetKeyDown(Key.Enter)) ExecuteEvents.Execute(selected, BaseData(system), ExecuteEvents.SubmitHandler);
        if (!system.SendNavigationEvents) return;
        // Opposite keys cancel out: Left with Right gives zero and sends no move, while Left with
        // Up gives (-1, 1).
        var move = Vector2.Zero;
        if (Engine.Input.Input.GetKeyDown(Key.Left)) move.X -= 1;
        if (Engine.Input.Input.GetKeyDown(Key.Right)) move.X += 1;
        if (Engine.Input.Input.GetKeyDown(Key.Up)) move.Y += 1;
        if (Engine.Input.Input.GetKeyDown(Key.Down)) move.Y -= 1;
        if (move == Vector2.Zero) return;
        m_axis ??= new AxisEventData(system);
        m_axis.Reset();
        m_axis.MoveVector = move;
        ExecuteEvents.Execute(selected, m_axis, ExecuteEvents.MoveHandler);
    }

    /// <summary>
    /// One record serves both update-selected and submit; the reset keeps a Use() during one event
    /// from showing in the next.
    /// </summary>
    private BaseEventData BaseData(EventSystem system)
    {
        m_baseData ??= new BaseEventData(system);
        m_baseData.Reset();
        return m_baseData;
    }

    private void ProcessPointer(EventSystem system)
    {
        var data = m_pointer ??= new PointerEventData(system) { PointerId = -1 };
        data.Reset();
        var position = Engine.Input.Input.PointerPosition;
        // Must precede the Position update, since it subtracts the previous frame's position. On
        // the first call that is (0, 0), so Delta equals the whole position.
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = Engine.Input.Input.ScrollDelta;
        data.Button = PointerEventData.InputButton.Left;
        system.RaycastAll(data, m_hits);
        // RaycastAll sorts topmost first, so the first hit wins; with no hits the default result
        // leaves the node null.
        data.PointerCurrentRaycast = m_hits.Count > 0 ? m_hits[0] : default;
        var over = data.PointerCurrentRaycast.Node;

        bool pressed = Engine.Input.Input.GetPointerDown(0);
        bool released = Engine.Input.Input.GetPointerUp(0);
        HandlePointerExitAndEnter(data, over);
        if (pressed) Press(system, data, over);
        // Runs on the release frame too, so the last movement reaches the drag handler before
        // Release ends the drag.
        if (Engine.Input.Input.GetPointer(0) || released) Drag(system, data);
        if (released) Release(data, over);
        if (data.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(handler, data, ExecuteEvents.ScrollHandler);
        }
    }

    private static void Press(EventSystem system, PointerEventData data, Node? over)
    {
        data.EligibleForClick = true;
        // Keeps movement made before the press out of the drag: Drag sends no drag event in this
        // frame, and the next Delta counts from the press position.
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        // Restored before the potential-drag event below, so a handler of that event can clear it
        // for this press alone.
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Focus moves to the selectable under the press, or away when there is none.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Only clears the selection; choosing the new node is left to handlers. It runs before
        // pointer-down so that a selection made there is not undone.
        if (!ReferenceEquals(selectHandler, system.CurrentSelectedObject)) system.SetSelectedObject(null, data);

        // Without a pointer-down handler, the nearest click handler counts as pressed, so nodes
        // that handle only clicks still get them.
        var pressedObject = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        if (ReferenceEquals(pressedObject, data.PointerPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressedObject;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Drag(EventSystem system, PointerEventData data)
    {
        if (data.PointerDrag is null) return;
        // Handlers of begin-drag still see Dragging as false, because the flag is set after the
        // call.
        if (!data.Dragging && ShouldStartDrag(data, system.PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging || !data.IsPointerMoving()) return;
        // Once a drag takes over, the press no longer ends in a click.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Compares squared lengths, avoiding a root: with a threshold of 10, a move of (6, 8) gives
    /// 100 and starts the drag, while (6, 7) gives 85 and does not.
    /// </summary>
    private static bool ShouldStartDrag(PointerEventData data, int threshold) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)threshold * threshold;

    private void Release(PointerEventData data, Node? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click excludes a drop: a node both pressed and dragged that is released over itself
        // gets click and then end-drag.
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        // End-drag follows the drop and needs PointerDrag and Dragging, so both are cleared only
        // afterwards.
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Exit for the objects the pointer left and enter for those it entered, up to their common ancestor.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, Node? newEnter)
    {
        // A destroyed target's parents can't be relied on, so the Hovered list supplies the nodes
        // to exit. Ancestors still under the pointer then get exit followed by enter.
        if (newEnter is null || data.PointerEnter is null || !EngineObject.IsAlive(data.PointerEnter))
        {
            foreach (var hovered in data.Hovered.ToArray()) ExecuteEvents.Execute(hovered, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (newEnter is null) return;
        }
        if (ReferenceEquals(data.PointerEnter, newEnter)) return;
        // Moving from child A to sibling B under one panel exits A and enters B, while the panel
        // gets neither. A null result walks both chains to their roots.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null && !ReferenceEquals(t.Node, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.Node, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.Node);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && !ReferenceEquals(t.Node, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.Node, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(t.Node)) data.Hovered.Add(t.Node);
        }
    }

    /// <summary>
    /// Finds the nearest shared node, which may be a or b itself; null when either is null or they
    /// sit in separate trees.
    /// </summary>
    private static Node? CommonRoot(Node? a, Node? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            for (var u = b.Transform; u is not null; u = u.Parent)
                if (ReferenceEquals(t, u)) return t.Node;
        return null;
    }
}
