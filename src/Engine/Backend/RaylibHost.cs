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

    public static void Run(HostOptions options, WindowOptions window)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The frames are paced here, not by the swap: a swap waiting for the display would hold input polling up.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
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
        var pacer = new WindowFramePacer();
        var gui = new RaylibImmediateGui();
        try
        {
            EngineLoop.Start(options, Raylib.GetTime);
            ImmediateGui.Current = gui;
            Engine.Audio.AudioEngine.OpenDevice();
            Raylib.SetTargetFPS(0);

            for (int frame = 0; window.MaxFrames == 0 || frame < window.MaxFrames; frame++)
            {
                if (Raylib.WindowShouldClose() || Application.IsQuitRequested || Volatile.Read(ref stopRequested) != 0)
                    break;
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Application.RaiseFocus(Raylib.IsWindowFocused());
                Application.RaisePause(Raylib.IsWindowMinimized());
                bool lowOnMemory = lowMemory.Poll(Raylib.GetTime());
                if (input.Pressed.Contains(LowMemoryDebugKey))
                {
                    EngineLog.Info($"{LowMemoryDebugKey}: the low-memory notice is raised by hand");
                    lowOnMemory = true;
                }
                if (lowOnMemory)
                    Application.RaiseLowMemory();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(BackdropColor);
                EngineLoop.RunFrame(input);
                // Ends with raylib's own poll; every poll is sampled before the next one replaces its state.
                Raylib.EndDrawing();
                RaylibInput.Sample(input);
                pacer.WaitForNextFrame(Application.TargetFrameRate, () =>
                {
                    Raylib.PollInputEvents();
                    RaylibInput.Sample(input);
                });
            }
        }
        finally
        {
            ImmediateGui.Current = null;
            gui.Dispose();
            EngineLoop.Stop();
            Clipboard.Connect(null, null);
            Engine.Audio.AudioEngine.CloseDevice();
            Raylib.CloseWindow();
        }
    }
}
