using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Delivers an event to the behaviours of a node that handle it, or to the nearest node up the hierarchy that
/// has such a behaviour. A handler that throws is logged; the other handlers still run.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>Calls every active handler of type <typeparamref name="T"/> on the node itself; true when there was one.</summary>
    public static bool Execute<T>(Node? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target)) return false;
        bool handled = false;
        foreach (var behaviour in target!.Behaviours.ToArray())
        {
            if (behaviour is not T handler || !behaviour.IsActiveAndEnabled) continue;
            handled = true;
            try
            {
                functor(handler, data);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{typeof(T).Name} on {target.Name}");
            }
        }
        return handled;
    }

    /// <summary>Delivers to the nearest node at or above <paramref name="root"/> that handles the event; returns that node.</summary>
    public static Node? ExecuteHierarchy<T>(Node? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, data, functor);
        return handler;
    }

    /// <summary>The nearest node at or above <paramref name="root"/> with an active handler of type <typeparamref name="T"/>.</summary>
    public static Node? GetEventHandler<T>(Node? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (var t = root!.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.Node)) return t.Node;
        return null;
    }

    public static bool CanHandle<T>(Node node) where T : class, IEventSystemHandler
    {
        foreach (var behaviour in node.Behaviours)
            if (behaviour is T && behaviour.IsActiveAndEnabled) return true;
        return false;
    }
}
