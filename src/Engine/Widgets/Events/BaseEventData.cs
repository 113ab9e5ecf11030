using Engine.Scene;

namespace Engine.Widgets;

/// <summary>The record every event carries: the event system it came from and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }

    public Node? SelectedObject => EventSystem?.CurrentSelectedObject;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}

/// <summary>A navigation move (arrow keys): the direction pressed.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    public System.Numerics.Vector2 MoveVector { get; set; }
}
