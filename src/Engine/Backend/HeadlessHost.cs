using System.Diagnostics;
using Engine.Input;
using Engine.Scene;

namespace Engine.Backend;

/// <summary>
/// Runs the engine without a window: frames are stepped by the caller and the real-time clock is the host's
/// own, advanced by each step or set by hand, so time-dependent behaviour is testable and repeatable.
/// Creating a host resets every piece of engine state; disposing it raises the quit notice.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private bool m_disposed;

    private HeadlessHost()
    {
    }

    /// <summary>Seconds on the host's clock; what the engine reads as real time since start-up.</summary>
    public double Clock { get; set; }

    /// <summary>The devices' state the next frame will read.</summary>
    public InputState Input { get; } = new();

    public static HeadlessHost Create(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var host = new HeadlessHost();
        EngineLoop.Start(options, () => host.Clock);
        return host;
    }

    /// <summary>Advances the clock by <paramref name="deltaSeconds"/> and runs one frame.</summary>
    public void Step(float deltaSeconds = DefaultFrameTime)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        Clock += deltaSeconds;
        EngineLoop.RunFrame(Input);
    }

    public void StepFrames(int frames, float deltaSeconds = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++)
            Step(deltaSeconds);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float deltaSeconds = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames at <paramref name="framesPerSecond"/> on the wall clock, the
    /// engine's real time following it, so downloads, waits and time-outs behave as in a window; a quit request ends it.
    /// </summary>
    public void RunOnWallClock(int frames, int framesPerSecond = 60)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        var wall = Stopwatch.StartNew();
        double start = Clock;
        for (int i = 0; i < frames && !Application.IsQuitRequested; i++)
        {
            TimeSpan wait = FramePacer.WaitBefore(i, framesPerSecond, wall.Elapsed);
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            Clock = start + wall.Elapsed.TotalSeconds;
            EngineLoop.RunFrame(Input);
        }
    }

    public void SetFocus(bool focus) => Application.RaiseFocus(focus);

    public void SetPaused(bool paused) => Application.RaisePause(paused);

    public void RaiseLowMemory() => Application.RaiseLowMemory();

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        EngineLoop.Stop();
    }
}
