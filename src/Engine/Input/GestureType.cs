namespace Engine.Input;

/// <summary>The events the gesture library raises, in the order a full one-finger gesture meets them.</summary>
public enum GestureType
{
    TouchDown = 0,
    TouchUp = 1,
    TouchCancel = 2,
    SimpleTap = 3,
    LongTapStart = 4,
    LongTap = 5,
    LongTapEnd = 6,
    DragStart = 7,
    Drag = 8,
    DragEnd = 9,
    SwipeStart = 10,
    Swipe = 11,
    SwipeEnd = 12,
    Pinch = 13,
    PinchEnd = 14,
}
