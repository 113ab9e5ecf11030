using System.Numerics;

namespace Engine.Input;

/// <summary>The input of the current frame, read by behaviours; taken from the host's <see cref="InputState"/> at the frame's start.</summary>
public static class Input
{
    private static readonly HashSet<Key> s_held = new();
    private static readonly HashSet<Key> s_down = new();
    private static readonly HashSet<Key> s_up = new();
    private static readonly bool[] s_buttonsHeld = new bool[InputState.PointerButtonCount];
    private static readonly bool[] s_buttonsDown = new bool[InputState.PointerButtonCount];
    private static readonly bool[] s_buttonsUp = new bool[InputState.PointerButtonCount];

    public static Vector2 PointerPosition { get; private set; }

    public static Vector2 ScrollDelta { get; private set; }

    public static string InputString { get; private set; } = string.Empty;

    /// <summary>1 while any pointer button is held (the mouse stands in for one touch), else 0.</summary>
    public static int PointerCount => Array.IndexOf(s_buttonsHeld, true) >= 0 ? 1 : 0;

    public static bool GetKey(Key key) => s_held.Contains(key);

    public static bool GetKeyDown(Key key) => s_down.Contains(key);

    public static bool GetKeyUp(Key key) => s_up.Contains(key);

    public static bool AnyKeyDown => s_down.Count > 0 || Array.IndexOf(s_buttonsDown, true) >= 0;

    public static bool GetPointer(int button) => (uint)button < s_buttonsHeld.Length && s_buttonsHeld[button];

    public static bool GetPointerDown(int button) => (uint)button < s_buttonsDown.Length && s_buttonsDown[button];

    public static bool GetPointerUp(int button) => (uint)button < s_buttonsUp.Length && s_buttonsUp[button];

    internal static void BeginFrame(InputState state)
    {
        Copy(state.Held, s_held);
        Copy(state.Pressed, s_down);
        Copy(state.Released, s_up);
        Array.Copy(state.ButtonsHeld, s_buttonsHeld, s_buttonsHeld.Length);
        Array.Copy(state.ButtonsPressed, s_buttonsDown, s_buttonsDown.Length);
        Array.Copy(state.ButtonsReleased, s_buttonsUp, s_buttonsUp.Length);
        PointerPosition = state.PointerPosition;
        ScrollDelta = state.Scroll;
        InputString = state.Typed.ToString();
        state.ClearEdges();
    }

    internal static void Reset() => BeginFrame(new InputState());

    private static void Copy(HashSet<Key> from, HashSet<Key> to)
    {
        to.Clear();
        to.UnionWith(from);
    }
}
