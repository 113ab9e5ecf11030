using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Runs the engine in a raylib window. Escape is the back key and never closes the window; the window's close
/// button, SIGTERM and Ctrl+C end the loop, and the quit notice is raised on the way out whatever ended it.
/// Focus comes from window focus, pause from minimising, low memory from <see cref="LowMemoryMonitor"/> or F9.
/// </summary>
public static class RaylibHost
{
    /// <summary>The debug key that raises the low-memory notice by hand.</summary>
    public const Key LowMemoryDebugKey = Key.F9;

    /// <summary>What the window shows where nothing is drawn; not black, so a drawn frame can be told from no frame.</summary>
    public static readonly Color BackdropColor = new(24, 26, 32, 255);

    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public static void Run(HostOptions options, WindowOptions window)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(window.Width, window.Height, window.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Clipboard.Connect(Raylib.GetClipboardText_, Raylib.SetClipboardText);

        int stopRequested = 0;
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.Exchange(ref stopRequested, 1);
        }

        var input = new InputState();
        var lowMemory = new LowMemoryMonitor();
        try
        {
            EngineLoop.Start(options, Raylib.GetTime);
            ImmediateGui.Current = new RaylibImmediateGui();
            Engine.Audio.AudioEngine.OpenDevice();
            Raylib.SetTargetFPS(Application.TargetFrameRate);
            Application.TargetFrameRateChanged += Raylib.SetTargetFPS;

            for (int frame = 0; window.MaxFrames == 0 || frame < window.MaxFrames; frame++)
            {
                if (Raylib.WindowShouldClose() || Application.IsQuitRequested || Volatile.Read(ref stopRequested) != 0)
                    break;
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                PollInput(input);
                Application.RaiseFocus(Raylib.IsWindowFocused());
                Application.RaisePause(Raylib.IsWindowMinimized());
                if (lowMemory.Poll(Raylib.GetTime()) || input.Pressed.Contains(LowMemoryDebugKey))
                    Application.RaiseLowMemory();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(BackdropColor);
                EngineLoop.RunFrame(input);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            ImmediateGui.Current = null;
            EngineLoop.Stop();
            Clipboard.Connect(null, null);
            Engine.Audio.AudioEngine.CloseDevice();
            Raylib.CloseWindow();
        }
    }

    private static void PollInput(InputState input)
    {
        foreach (Key key in s_keys)
            input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        for (int button = 0; button < InputState.PointerButtonCount; button++)
            input.SetPointerButton(button, Raylib.IsMouseButtonDown((MouseButton)button));
        Vector2 mouse = Raylib.GetMousePosition();
        // raylib counts rows from the top; the engine's screen origin is bottom-left.
        input.PointerPosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        input.Scroll += Raylib.GetMouseWheelMoveV();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.AddTypedText(char.ConvertFromUtf32(c));
    }
}
