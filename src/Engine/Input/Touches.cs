using System.Numerics;
using Engine.Scene;

namespace Engine.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
}

/// <summary>One finger on the screen this frame; positions have their origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Touches on the desktop: the mouse's primary button stands in for finger 0. When <see cref="SimulatePinch"/>
/// is on (a gesture library that recognises pinches turns it on), holding Left Alt while the button is down adds
/// finger 1, mirrored through the screen centre, so dragging the mouse pinches. Read once per frame or more;
/// the state is worked out from the engine's input on the first read of each frame.
/// </summary>
public static class Touches
{
    private static readonly List<Touch> s_touches = [];
    private static readonly Dictionary<int, Vector2> s_previous = [];
    private static int s_frame = -1;

    public static bool SimulatePinch { get; set; }

    public static int TouchCount
    {
        get
        {
            Refresh();
            return s_touches.Count;
        }
    }

    public static Touch GetTouch(int index)
    {
        Refresh();
        return s_touches[index];
    }

    internal static void Reset()
    {
        s_touches.Clear();
        s_previous.Clear();
        s_frame = -1;
        SimulatePinch = false;
    }

    private static void Refresh()
    {
        if (s_frame == Time.FrameCount) return;
        s_frame = Time.FrameCount;
        s_touches.Clear();
        var mouse = Input.PointerPosition;
        bool down = Input.GetPointer(0), released = Input.GetPointerUp(0);
        Add(0, mouse, down, released, Input.GetPointerDown(0));
        bool pinching = SimulatePinch && Input.GetKey(Key.LeftAlt);
        var centre = new Vector2(Screen.Width, Screen.Height) * 0.5f;
        bool secondStarts = pinching && down && (Input.GetPointerDown(0) || Input.GetKeyDown(Key.LeftAlt));
        bool secondEnds = s_previous.ContainsKey(1) && (!pinching || !down);
        Add(1, centre * 2f - mouse, pinching && down, secondEnds, secondStarts);
    }

    private static void Add(int finger, Vector2 position, bool held, bool ended, bool began)
    {
        if (held || ended)
        {
            var delta = s_previous.TryGetValue(finger, out var last) && !began ? position - last : Vector2.Zero;
            var phase = began ? TouchPhase.Began : ended && !held ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            s_touches.Add(new Touch(finger, position, delta, phase));
        }
        if (held) s_previous[finger] = position;
        else s_previous.Remove(finger);
    }
}
