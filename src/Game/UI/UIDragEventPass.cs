using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Lets two nested drag receivers for crossing directions share one gesture: a drag that starts along
/// <see cref="m_direction"/> goes to the nearest marked node above, any other drag to the direct parent. The
/// receiver chosen at a drag's start also gets its drag steps, its end and the pointer presses and releases that
/// follow; each event goes to the first node from the receiver up that handles it. The mark is looked for from the
/// parent up, so this node never sends to its own handlers.
/// </summary>
public class UIDragEventPass : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Direction m_direction = Direction.Horizontal;
    [NonSerialized] public Node? m_dragObj;
    [NonSerialized] public bool m_isDragObj;
    [NonSerialized] public Node? m_startObj;
    public bool isLimitAngle;
    public float angleLimit = 20f;
    public bool hideAnyDrag;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (hideAnyDrag) return;
        if (m_dragObj is null) m_dragObj = FindMark();
        m_isDragObj = GoesAlongAxis(eventData.Delta);
        var receiver = m_isDragObj && m_dragObj is not null ? m_dragObj : Transform.Parent?.Node ?? m_dragObj;
        m_startObj = receiver;
        Send(eventData, ExecuteEvents.BeginDragHandler);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!hideAnyDrag) Send(eventData, ExecuteEvents.DragHandler);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!hideAnyDrag) Send(eventData, ExecuteEvents.EndDragHandler);
    }

    public void OnPointerDown(PointerEventData eventData) => Send(eventData, ExecuteEvents.PointerDownHandler);

    public void OnPointerUp(PointerEventData eventData) => Send(eventData, ExecuteEvents.PointerUpHandler);

    protected override void OnEnable() => m_dragObj = FindMark();

    /// <summary>Whether a drag starting with <paramref name="delta"/> runs along the axis: by its larger component, or within <see cref="angleLimit"/> degrees of it.</summary>
    public bool GoesAlongAxis(Vector2 delta)
    {
        float along = MathF.Abs(m_direction == Direction.Horizontal ? delta.X : delta.Y);
        float across = MathF.Abs(m_direction == Direction.Horizontal ? delta.Y : delta.X);
        if (!isLimitAngle || along == 0f) return along >= across;
        return MathF.Atan(across / along) * (180f / MathF.PI) < angleLimit;
    }

    private Node? FindMark()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.Node.GetBehaviour<UIDragEventPassMark>() is not null) return t.Node;
        return null;
    }

    private void Send<T>(PointerEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(m_startObj)) return;
        var handler = ExecuteEvents.GetEventHandler<T>(m_startObj);
        if (handler is null || ReferenceEquals(handler, Node)) return;
        ExecuteEvents.Execute(handler, eventData, functor);
    }
}
