using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// One pointer's state as the event system tracks it from press to release: where it is and was pressed, what it
/// entered, pressed and drags, and what the raycasts found. Screen positions have their origin at the bottom-left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    public int PointerId { get; set; }
    public InputButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The topmost object under the pointer that handles enter (the hover target).</summary>
    public Node? PointerEnter { get; set; }

    /// <summary>The object that handled the press (and gets up and click).</summary>
    public Node? PointerPress { get; set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public Node? RawPointerPress { get; set; }

    /// <summary>The object that handles dragging for this press.</summary>
    public Node? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public List<Node> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} enter {PointerEnter?.Name ?? "-"}";
}
