using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Adds what raylib saw in its last poll to the host's <see cref="InputState"/>. Key presses come from raylib's key
/// queue, so a key pressed and released within one poll still counts as a press (and a release); typed text comes
/// from its character queue. The state keeps every press until the next frame reads it.
/// </summary>
internal static class RaylibInput
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public static void Sample(InputState input)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (Key)code;
            if (key == Key.None || !Enum.IsDefined(key))
                continue;
            // Held, released and pressed again within one poll: the release in between is part of the press.
            if (input.Held.Contains(key))
                input.SetKey(key, false);
            input.SetKey(key, true);
        }
        foreach (Key key in s_keys)
            input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.AddTypedText(char.ConvertFromUtf32(c));

        for (int button = 0; button < InputState.PointerButtonCount; button++)
            input.SetPointerButton(button, Raylib.IsMouseButtonDown((MouseButton)button));
        Vector2 mouse = Raylib.GetMousePosition();
        // raylib counts rows from the top; the engine's screen origin is bottom-left.
        input.PointerPosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        input.Scroll += Raylib.GetMouseWheelMoveV();
    }
}
