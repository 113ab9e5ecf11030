/*
 * Connects script callbacks of one delegate type to the static gesture events of TouchGestures.
 * The methods come in Add and Remove pairs, one pair per event, and the class keeps no list of its
 * own: the subscriptions live in the events. Each call wraps the handler's Invoke in a new
 * delegate of the event's type, and two such wrappers are equal when they hold the same handler
 * object. A caller therefore keeps the handler it added and passes it to the matching Remove when
 * it no longer wants the gesture.
 */
using Engine.Input;

namespace Veltrane.GameFramework;

/// <summary>
/// Script handlers on the fifteen events of the touch-gesture library; each gets the library's gesture record.
/// Removing the same handler takes it off again (a handler's invoker compares equal to the one added).
/// </summary>
public static class TouchListener
{
    /// <summary>
    /// A delegate of this type cannot be assigned to the library's events directly; going through
    /// its Invoke method makes the conversion.
    /// </summary>
    public delegate void GestureHandler(Gesture gesture);

    /// <summary>
    /// A null handler throws while its wrapper is being built, before the event is changed.
    /// </summary>
    public static void AddDragStart(GestureHandler handler) => TouchGestures.DragStart += handler.Invoke;
    /// <summary>
    /// Pass the stored delegate object: naming an instance method again builds a new
    /// GestureHandler, whose wrapper does not equal the added one, so nothing is removed and no
    /// error is raised.
    /// </summary>
    public static void RemoveDragStart(GestureHandler handler) => TouchGestures.DragStart -= handler.Invoke;

    public static void AddDrag(GestureHandler handler) => TouchGestures.Drag += handler.Invoke;
    public static void RemoveDrag(GestureHandler handler) => TouchGestures.Drag -= handler.Invoke;

    public static void AddDragEnd(GestureHandler handler) => TouchGestures.DragEnd += handler.Invoke;
    public static void RemoveDragEnd(GestureHandler handler) => TouchGestures.DragEnd -= handler.Invoke;

    public static void AddSwipeStart(GestureHandler handler) => TouchGestures.SwipeStart += handler.Invoke;
    public static void RemoveSwipeStart(GestureHandler handler) => TouchGestures.SwipeStart -= handler.Invoke;

    public static void AddSwipe(GestureHandler handler) => TouchGestures.Swipe += handler.Invoke;
    public static void RemoveSwipe(GestureHandler handler) => TouchGestures.Swipe -= handler.Invoke;

    public static void AddSwipeEnd(GestureHandler handler) => TouchGestures.SwipeEnd += handler.Invoke;
    public static void RemoveSwipeEnd(GestureHandler handler) => TouchGestures.SwipeEnd -= handler.Invoke;

    /// <summary>
    /// The one pair named differently from its event: SimpleTapEnd subscribes to SimpleTap.
    /// </summary>
    public static void AddSimpleTapEnd(GestureHandler handler) => TouchGestures.SimpleTap += handler.Invoke;
    public static void RemoveSimpleTapEnd(GestureHandler handler) => TouchGestures.SimpleTap -= handler.Invoke;

    public static void AddPinch(GestureHandler handler) => TouchGestures.Pinch += handler.Invoke;
    public static void RemovePinch(GestureHandler handler) => TouchGestures.Pinch -= handler.Invoke;

    public static void AddPinchEnd(GestureHandler handler) => TouchGestures.PinchEnd += handler.Invoke;
    public static void RemovePinchEnd(GestureHandler handler) => TouchGestures.PinchEnd -= handler.Invoke;

    public static void AddLongTapStart(GestureHandler handler) => TouchGestures.LongTapStart += handler.Invoke;
    public static void RemoveLongTapStart(GestureHandler handler) => TouchGestures.LongTapStart -= handler.Invoke;

    public static void AddLongTap(GestureHandler handler) => TouchGestures.LongTap += handler.Invoke;
    public static void RemoveLongTap(GestureHandler handler) => TouchGestures.LongTap -= handler.Invoke;

    public static void AddLongTapEnd(GestureHandler handler) => TouchGestures.LongTapEnd += handler.Invoke;
    public static void RemoveLongTapEnd(GestureHandler handler) => TouchGestures.LongTapEnd -= handler.Invoke;

    public static void AddTouchCancel(GestureHandler handler) => TouchGestures.TouchCancel += handler.Invoke;
    public static void RemoveTouchCancel(GestureHandler handler) => TouchGestures.TouchCancel -= handler.Invoke;

    public static void AddTouchDown(GestureHandler handler) => TouchGestures.TouchDown += handler.Invoke;
    public static void RemoveTouchDown(GestureHandler handler) => TouchGestures.TouchDown -= handler.Invoke;

    /// <summary>
    /// This does not subscribe to TouchCancel; a handler that must hear both needs both Add calls.
    /// </summary>
    public static void AddTouchUp(GestureHandler handler) => TouchGestures.TouchUp += handler.Invoke;
    public static void RemoveTouchUp(GestureHandler handler) => TouchGestures.TouchUp -= handler.Invoke;
}
