/*
 * Lets code outside the class follow a scroll view's drags and wheel input by assigning delegates,
 * each called with the same event data once the base class has handled it.
 */
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>A scroll view that passes its drag and scroll events on to script callbacks, after handling them itself.</summary>
public class EventsScrollView : ScrollRect
{
    /// <summary>
    /// Not serialized, so handlers have to be assigned at run time on each instance; a field left
    /// null is skipped.
    /// </summary>
    [NonSerialized] public Action<PointerEventData>? onDragBegin;
    [NonSerialized] public Action<PointerEventData>? onDrag;
    [NonSerialized] public Action<PointerEventData>? onDragEnd;
    [NonSerialized] public Action<PointerEventData>? onDragInitializePotential;
    [NonSerialized] public Action<PointerEventData>? onScroll;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // The base runs first, so the handler finds the scroll view already updated, and an
        // exception in the base keeps the handler from running.
        base.OnBeginDrag(eventData);
        onDragBegin?.Invoke(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        onDrag?.Invoke(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        onDragEnd?.Invoke(eventData);
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        base.OnInitializePotentialDrag(eventData);
        onDragInitializePotential?.Invoke(eventData);
    }

    public override void OnScroll(PointerEventData data)
    {
        base.OnScroll(data);
        onScroll?.Invoke(data);
    }
}
