using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the host saw of the devices since the last frame: held keys and buttons, presses and releases
/// (kept even when both happen between two frames), pointer position, scroll and typed text. Main thread only.
/// </summary>
public sealed class InputState
{
    public const int PointerButtonCount = 3;

    internal readonly HashSet<Key> Held = new();
    internal readonly HashSet<Key> Pressed = new();
    internal readonly HashSet<Key> Released = new();
    internal readonly bool[] ButtonsHeld = new bool[PointerButtonCount];
    internal readonly bool[] ButtonsPressed = new bool[PointerButtonCount];
    internal readonly bool[] ButtonsReleased = new bool[PointerButtonCount];
    internal readonly System.Text.StringBuilder Typed = new();

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    public Vector2 Scroll { get; set; }

    public void SetKey(Key key, bool down)
    {
        if (down && Held.Add(key))
            Pressed.Add(key);
        else if (!down && Held.Remove(key))
            Released.Add(key);
    }

    /// <summary>A press and release in one go, as a quick tap between two frames.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public void SetPointerButton(int button, bool down)
    {
        if ((uint)button >= PointerButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "Pointer buttons are 0 (left), 1 (right) and 2 (middle).");
        if (ButtonsHeld[button] == down)
            return;
        ButtonsHeld[button] = down;
        (down ? ButtonsPressed : ButtonsReleased)[button] = true;
    }

    public void AddTypedText(string text) => Typed.Append(text);

    internal void ClearEdges()
    {
        Pressed.Clear();
        Released.Clear();
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        Typed.Clear();
        Scroll = Vector2.Zero;
    }
}
