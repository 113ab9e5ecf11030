/*
 * Turns the event methods of EventTrigger into delegates that other code can add to and remove
 * from at run time. A static operation finds or creates the node's listener through Get and
 * changes one delegate field; when the event arrives, the matching override invokes that field
 * with the listener's node and the event record. A field nobody registered for is null and its
 * event is dropped silently. Apart from the registrations, the only state kept between events is
 * the press position, which OnPointerDown writes and OnPointerUp compares with the release to
 * decide on a point click.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// An event trigger for scripts: one callback field per pointer, drag and selection event, each called with the
/// listener's node and the event record. A release exactly where the press was also reports a point click, before
/// the release. Scripts reach it through the static add, remove and clear operations, which take the node or any
/// behaviour on it and add the listener when the node has none.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    /// <summary>Squared screen distance under which a release counts as at the press.</summary>
    private const float SamePointDistanceSquared = 1e-10f;

    /// <summary>
    /// The record is typed as the base class so that one delegate type fits every event. Pointer,
    /// drag and drop callbacks in fact receive a PointerEventData and onMove an AxisEventData, so a
    /// callback has to cast to read a position or a direction; the selection events promise no more
    /// than the base type.
    /// </summary>
    public delegate void VoidDelegate(Node go, BaseEventData eventData);

    /// <summary>
    /// Like the other callback fields it is not serialized, so registrations have to be made again
    /// at run time for each new listener. Being a public field, it can also be assigned directly,
    /// which replaces every callback added before.
    /// </summary>
    [NonSerialized] public VoidDelegate? onClick;
    /// <summary>
    /// Decided in OnPointerUp from the two positions alone, independently of onClick, so one tap
    /// can raise both.
    /// </summary>
    [NonSerialized] public VoidDelegate? onPointClick;
    [NonSerialized] public VoidDelegate? onDown;
    [NonSerialized] public VoidDelegate? onUp;
    [NonSerialized] public VoidDelegate? onEnter;
    [NonSerialized] public VoidDelegate? onExit;
    [NonSerialized] public VoidDelegate? onMove;
    [NonSerialized] public VoidDelegate? onBeginDrag;
    [NonSerialized] public VoidDelegate? onDrag;
    [NonSerialized] public VoidDelegate? onEndDrag;
    [NonSerialized] public VoidDelegate? onDrop;
    [NonSerialized] public VoidDelegate? onSelect;
    [NonSerialized] public VoidDelegate? onDeselect;
    [NonSerialized] public VoidDelegate? onUpdateSelect;

    /// <summary>The screen position of the last press.</summary>
    public Vector2 _clickPoint;

    /// <summary>
    /// A listener is added only when the lookup answers null, so repeated calls for a node share
    /// one listener and its callback lists. The node itself must not be null.
    /// </summary>
    public static EventTriggerListener Get(Node go) => go.GetBehaviour<EventTriggerListener>() ?? go.AddBehaviour<EventTriggerListener>();

    /// <summary>
    /// Goes through the behaviour's node, so different behaviours on one node reach the same
    /// listener, and the Node and Behaviour overloads can be mixed freely.
    /// </summary>
    public static EventTriggerListener Get(Behaviour component) => Get(component.Node);

    /// <summary>
    /// Callbacks run in the order they were added. Adding the same one twice makes it run twice per
    /// click, and each removal then takes away one of the two.
    /// </summary>
    public static void AddClick(Node target, VoidDelegate callback) => Get(target).onClick += callback;
    public static void AddClick(Behaviour target, VoidDelegate callback) => Get(target).onClick += callback;
    /// <summary>
    /// Matches by target and method, so a callback written as a lambda can be removed only with the
    /// delegate instance that was added. Removing one that was never added changes nothing, and
    /// removing the last leaves the field null.
    /// </summary>
    public static void RemoveClick(Node target, VoidDelegate callback) => Get(target).onClick -= callback;
    public static void RemoveClick(Behaviour target, VoidDelegate callback) => Get(target).onClick -= callback;
    /// <summary>
    /// Drops the callbacks of every caller, not just those of the code that clears; the listener
    /// itself stays on the node.
    /// </summary>
    public static void ClearClick(Node target) => Get(target).onClick = null;
    public static void ClearClick(Behaviour target) => Get(target).onClick = null;

    /// <summary>
    /// Separate from the click list: clearing or removing in one leaves the other as it was.
    /// </summary>
    public static void AddPointClick(Node target, VoidDelegate callback) => Get(target).onPointClick += callback;
    public static void AddPointClick(Behaviour target, VoidDelegate callback) => Get(target).onPointClick += callback;
    public static void RemovePointClick(Node target, VoidDelegate callback) => Get(target).onPointClick -= callback;
    public static void RemovePointClick(Behaviour target, VoidDelegate callback) => Get(target).onPointClick -= callback;
    public static void ClearPointClick(Node target) => Get(target).onPointClick = null;
    public static void ClearPointClick(Behaviour target) => Get(target).onPointClick = null;

    /// <summary>
    /// These callbacks run on every press, whether or not a click follows.
    /// </summary>
    public static void AddDown(Node target, VoidDelegate callback) => Get(target).onDown += callback;
    public static void AddDown(Behaviour target, VoidDelegate callback) => Get(target).onDown += callback;
    public static void RemoveDown(Node target, VoidDelegate callback) => Get(target).onDown -= callback;
    public static void RemoveDown(Behaviour target, VoidDelegate callback) => Get(target).onDown -= callback;
    public static void ClearDown(Node target) => Get(target).onDown = null;
    public static void ClearDown(Behaviour target) => Get(target).onDown = null;

    /// <summary>
    /// These run on every release the listener receives, including one far from the press, which
    /// raises no point click.
    /// </summary>
    public static void AddUp(Node target, VoidDelegate callback) => Get(target).onUp += callback;
    public static void AddUp(Behaviour target, VoidDelegate callback) => Get(target).onUp += callback;
    public static void RemoveUp(Node target, VoidDelegate callback) => Get(target).onUp -= callback;
    public static void RemoveUp(Behaviour target, VoidDelegate callback) => Get(target).onUp -= callback;
    public static void ClearUp(Node target) => Get(target).onUp = null;
    public static void ClearUp(Behaviour target) => Get(target).onUp = null;

    /// <summary>
    /// Enter and exit are two unrelated lists; the listener does not remember whether the pointer
    /// is inside.
    /// </summary>
    public static void AddEnter(Node target, VoidDelegate callback) => Get(target).onEnter += callback;
    public static void AddEnter(Behaviour target, VoidDelegate callback) => Get(target).onEnter += callback;
    public static void RemoveEnter(Node target, VoidDelegate callback) => Get(target).onEnter -= callback;
    public static void RemoveEnter(Behaviour target, VoidDelegate callback) => Get(target).onEnter -= callback;
    public static void ClearEnter(Node target) => Get(target).onEnter = null;
    public static void ClearEnter(Behaviour target) => Get(target).onEnter = null;

    public static void AddExit(Node target, VoidDelegate callback) => Get(target).onExit += callback;
    public static void AddExit(Behaviour target, VoidDelegate callback) => Get(target).onExit += callback;
    public static void RemoveExit(Node target, VoidDelegate callback) => Get(target).onExit -= callback;
    public static void RemoveExit(Behaviour target, VoidDelegate callback) => Get(target).onExit -= callback;
    public static void ClearExit(Node target) => Get(target).onExit = null;
    public static void ClearExit(Behaviour target) => Get(target).onExit = null;

    /// <summary>
    /// Serves the axis event, not pointer movement: the record passed on is an AxisEventData.
    /// </summary>
    public static void AddMove(Node target, VoidDelegate callback) => Get(target).onMove += callback;
    public static void AddMove(Behaviour target, VoidDelegate callback) => Get(target).onMove += callback;
    public static void RemoveMove(Node target, VoidDelegate callback) => Get(target).onMove -= callback;
    public static void RemoveMove(Behaviour target, VoidDelegate callback) => Get(target).onMove -= callback;
    public static void ClearMove(Node target) => Get(target).onMove = null;
    public static void ClearMove(Behaviour target) => Get(target).onMove = null;

    /// <summary>
    /// The three drag phases are registered separately, so code that follows a whole drag needs a
    /// callback in each of the lists it relies on.
    /// </summary>
    public static void AddBeginDrag(Node target, VoidDelegate callback) => Get(target).onBeginDrag += callback;
    public static void AddBeginDrag(Behaviour target, VoidDelegate callback) => Get(target).onBeginDrag += callback;
    public static void RemoveBeginDrag(Node target, VoidDelegate callback) => Get(target).onBeginDrag -= callback;
    public static void RemoveBeginDrag(Behaviour target, VoidDelegate callback) => Get(target).onBeginDrag -= callback;
    public static void ClearBeginDrag(Node target) => Get(target).onBeginDrag = null;
    public static void ClearBeginDrag(Behaviour target) => Get(target).onBeginDrag = null;

    public static void AddDrag(Node target, VoidDelegate callback) => Get(target).onDrag += callback;
    public static void AddDrag(Behaviour target, VoidDelegate callback) => Get(target).onDrag += callback;
    public static void RemoveDrag(Node target, VoidDelegate callback) => Get(target).onDrag -= callback;
    public static void RemoveDrag(Behaviour target, VoidDelegate callback) => Get(target).onDrag -= callback;
    public static void ClearDrag(Node target) => Get(target).onDrag = null;
    public static void ClearDrag(Behaviour target) => Get(target).onDrag = null;

    public static void AddEndDrag(Node target, VoidDelegate callback) => Get(target).onEndDrag += callback;
    public static void AddEndDrag(Behaviour target, VoidDelegate callback) => Get(target).onEndDrag += callback;
    public static void RemoveEndDrag(Node target, VoidDelegate callback) => Get(target).onEndDrag -= callback;
    public static void RemoveEndDrag(Behaviour target, VoidDelegate callback) => Get(target).onEndDrag -= callback;
    public static void ClearEndDrag(Node target) => Get(target).onEndDrag = null;
    public static void ClearEndDrag(Behaviour target) => Get(target).onEndDrag = null;

    /// <summary>
    /// The node handed to the callback is the one carrying this listener, as for every other event.
    /// </summary>
    public static void AddDrop(Node target, VoidDelegate callback) => Get(target).onDrop += callback;
    public static void AddDrop(Behaviour target, VoidDelegate callback) => Get(target).onDrop += callback;
    public static void RemoveDrop(Node target, VoidDelegate callback) => Get(target).onDrop -= callback;
    public static void RemoveDrop(Behaviour target, VoidDelegate callback) => Get(target).onDrop -= callback;
    public static void ClearDrop(Node target) => Get(target).onDrop = null;
    public static void ClearDrop(Behaviour target) => Get(target).onDrop = null;

    public static void AddSelect(Node target, VoidDelegate callback) => Get(target).onSelect += callback;
    public static void AddSelect(Behaviour target, VoidDelegate callback) => Get(target).onSelect += callback;
    public static void RemoveSelect(Node target, VoidDelegate callback) => Get(target).onSelect -= callback;
    public static void RemoveSelect(Behaviour target, VoidDelegate callback) => Get(target).onSelect -= callback;
    public static void ClearSelect(Node target) => Get(target).onSelect = null;
    public static void ClearSelect(Behaviour target) => Get(target).onSelect = null;

    public static void AddDeselect(Node target, VoidDelegate callback) => Get(target).onDeselect += callback;
    public static void AddDeselect(Behaviour target, VoidDelegate callback) => Get(target).onDeselect += callback;
    public static void RemoveDeselect(Node target, VoidDelegate callback) => Get(target).onDeselect -= callback;
    public static void RemoveDeselect(Behaviour target, VoidDelegate callback) => Get(target).onDeselect -= callback;
    public static void ClearDeselect(Node target) => Get(target).onDeselect = null;
    public static void ClearDeselect(Behaviour target) => Get(target).onDeselect = null;

    /// <summary>
    /// Fed by OnUpdateSelected, the one override whose name differs from its field's beyond the
    /// prefix.
    /// </summary>
    public static void AddUpdateSelect(Node target, VoidDelegate callback) => Get(target).onUpdateSelect += callback;
    public static void AddUpdateSelect(Behaviour target, VoidDelegate callback) => Get(target).onUpdateSelect += callback;
    public static void RemoveUpdateSelect(Node target, VoidDelegate callback) => Get(target).onUpdateSelect -= callback;
    public static void RemoveUpdateSelect(Behaviour target, VoidDelegate callback) => Get(target).onUpdateSelect -= callback;
    public static void ClearUpdateSelect(Node target) => Get(target).onUpdateSelect = null;
    public static void ClearUpdateSelect(Behaviour target) => Get(target).onUpdateSelect = null;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Stored before the callbacks run, so one that reads _clickPoint sees the current press
        // and not the one before.
        _clickPoint = eventData.Position;
        onDown?.Invoke(Node, eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        // The limit is a squared distance, so it stands for 0.00001 screen units: a release one
        // unit away gives 1 and is no point click, while an unmoved pointer gives 0 and is. The
        // point click comes first, so onUp callbacks can rely on its having been handled.
        if (Vector2.DistanceSquared(eventData.Position, _clickPoint) < SamePointDistanceSquared) onPointClick?.Invoke(Node, eventData);
        onUp?.Invoke(Node, eventData);
    }

    /// <summary>
    /// This and the overrides below do not call the base method, so whatever EventTrigger does for
    /// these events by itself does not run here. No position is tested either: the event system
    /// alone decides what counts as a click.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(Node, eventData);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(Node, eventData);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(Node, eventData);
    public override void OnMove(AxisEventData eventData) => onMove?.Invoke(Node, eventData);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(Node, eventData);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(Node, eventData);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(Node, eventData);
    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(Node, eventData);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(Node, eventData);
    public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(Node, eventData);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(Node, eventData);
}
