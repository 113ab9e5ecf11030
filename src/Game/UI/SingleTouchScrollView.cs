using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>A scroll view that follows only the pointer that started the drag, so a second finger cannot disturb it.</summary>
public class SingleTouchScrollView : ScrollRect
{
    /// <summary>No pointer: the value a pointer id never takes.</summary>
    public const int NoPointer = -100;

    [NonSerialized] public int PoiniterId = NoPointer;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // A second finger's drag must not take over the running one.
        if (IsDragging && eventData.PointerId != PoiniterId) return;
        PoiniterId = eventData.PointerId;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == PoiniterId) base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == PoiniterId) base.OnEndDrag(eventData);
    }
}
