using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// How a click listener hands an event it handled on: to the topmost interface object under the pointer other
/// than its own node (only when it does not block events), and to its event target. Delivery goes to that node's
/// own handlers, never up its hierarchy. The hit list is the listener's own and is reused for every raycast.
/// </summary>
internal static class ListenerPassThrough
{
    public static void Pass<T>(Node listenerNode, bool isBlockEvent, Node? eventTarget, List<RaycastResult> results,
        PointerEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (!isBlockEvent && EventSystem.Current is { } events)
        {
            events.RaycastAll(eventData, results);
            foreach (var hit in results)
            {
                if (ReferenceEquals(hit.Node, listenerNode)) continue;
                ExecuteEvents.Execute(hit.Node, eventData, functor);
                break;
            }
        }
        if (EngineObject.IsAlive(eventTarget))
            ExecuteEvents.Execute(eventTarget, eventData, functor);
    }

    /// <summary>A click goes on as a submit, then as a click.</summary>
    public static void PassClick(Node listenerNode, bool isBlockEvent, Node? eventTarget, List<RaycastResult> results, PointerEventData eventData)
    {
        Pass(listenerNode, isBlockEvent, eventTarget, results, eventData, ExecuteEvents.SubmitHandler);
        Pass(listenerNode, isBlockEvent, eventTarget, results, eventData, ExecuteEvents.PointerClickHandler);
    }

    /// <summary>Whether a click must be dropped because it was released away from where it was pressed.</summary>
    public static bool MovedSincePress(PointerEventData eventData) =>
        System.Numerics.Vector2.DistanceSquared(eventData.PressPosition, eventData.Position) >= 1e-10f;
}
