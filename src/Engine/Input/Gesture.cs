using System.Numerics;
using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// What a gesture event hands its listeners. Positions are screen pixels (origin bottom-left); a pinch reports the
/// middle of its two fingers. The record is the library's own and is refilled for every event: copy what must outlive
/// the listener call.
/// </summary>
public sealed class Gesture
{
    public GestureType Type { get; internal set; }

    /// <summary>Fingers on the screen that take part (1, or 2 while pinching).</summary>
    public int FingerCount { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Where the gesture's first finger went down.</summary>
    public Vector2 StartPosition { get; internal set; }

    /// <summary>Movement since the previous event of this gesture.</summary>
    public Vector2 DeltaPosition { get; internal set; }

    /// <summary>Change of the two fingers' distance since the previous pinch event, in pixels (positive: apart).</summary>
    public float DeltaPinch { get; internal set; }

    /// <summary>Seconds since the first finger went down.</summary>
    public float ActionTime { get; internal set; }

    /// <summary>The node under the finger when it went down, through the library's cameras; null when none.</summary>
    public Node? PickedObject { get; internal set; }
}
