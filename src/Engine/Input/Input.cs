using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The input of the current frame, read by behaviours; taken from the host's <see cref="InputState"/> at the frame's
/// start. While an overlay holds the pointer (<see cref="PointerOverlay"/>, the debug options page when shown), the
/// pointer's buttons and wheel read as idle for everything else, so a press on the overlay never reaches the game.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> s_held = new();
    private static readonly HashSet<Key> s_down = new();
    private static readonly HashSet<Key> s_up = new();
    private static readonly bool[] s_buttonsHeld = new bool[InputState.PointerButtonCount];
    private static readonly bool[] s_buttonsDown = new bool[InputState.PointerButtonCount];
    private static readonly bool[] s_buttonsUp = new bool[InputState.PointerButtonCount];

    public static Vector2 PointerPosition { get; private set; }

    public static Vector2 ScrollDelta => PointerOverlay is null ? OverlayScrollDelta : Vector2.Zero;

    public static string InputString { get; private set; } = string.Empty;

    /// <summary>1 while any pointer button is held (the mouse stands in for one touch), else 0.</summary>
    public static int PointerCount => PointerOverlay is null && Array.IndexOf(s_buttonsHeld, true) >= 0 ? 1 : 0;

    public static bool GetKey(Key key) => s_held.Contains(key);

    public static bool GetKeyDown(Key key) => s_down.Contains(key);

    public static bool GetKeyUp(Key key) => s_up.Contains(key);

    public static bool AnyKeyDown => s_down.Count > 0 || (PointerOverlay is null && Array.IndexOf(s_buttonsDown, true) >= 0);

    public static bool GetPointer(int button) => PointerOverlay is null && Held(button);

    public static bool GetPointerDown(int button) => PointerOverlay is null && OverlayPointerDown(button);

    public static bool GetPointerUp(int button) => PointerOverlay is null && (uint)button < s_buttonsUp.Length && s_buttonsUp[button];

    /// <summary>The overlay that has the pointer's buttons and wheel to itself, or null.</summary>
    internal static object? PointerOverlay { get; set; }

    /// <summary>A press of the frame as the overlay holding the pointer reads it.</summary>
    internal static bool OverlayPointerDown(int button) => (uint)button < s_buttonsDown.Length && s_buttonsDown[button];

    /// <summary>The wheel of the frame as the overlay holding the pointer reads it.</summary>
    internal static Vector2 OverlayScrollDelta { get; private set; }

    private static bool Held(int button) => (uint)button < s_buttonsHeld.Length && s_buttonsHeld[button];

    internal static void BeginFrame(InputState state)
    {
        Copy(state.Held, s_held);
        Copy(state.Pressed, s_down);
        Copy(state.Released, s_up);
        Array.Copy(state.ButtonsHeld, s_buttonsHeld, s_buttonsHeld.Length);
        Array.Copy(state.ButtonsPressed, s_buttonsDown, s_buttonsDown.Length);
        Array.Copy(state.ButtonsReleased, s_buttonsUp, s_buttonsUp.Length);
        PointerPosition = state.PointerPosition;
        OverlayScrollDelta = state.Scroll;
        InputString = state.Typed.ToString();
        state.ClearEdges();
    }

    internal static void Reset()
    {
        PointerOverlay = null;
        BeginFrame(new InputState());
    }

    private static void Copy(HashSet<Key> from, HashSet<Key> to)
    {
        to.Clear();
        to.UnionWith(from);
    }
}
