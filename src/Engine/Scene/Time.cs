namespace Engine.Scene;

/// <summary>Frame time, set by the frame loop at the start of each frame.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame (clamped, so a stall does not become one huge step).</summary>
    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.") : value;
    }

    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
    }

    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public static float TimeSinceStart { get; private set; }

    public static float UnscaledTime { get; private set; }

    /// <summary>Seconds of real time since start-up, read from the host's clock now.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSeconds;

    public static double RealtimeSeconds => s_clock?.Invoke() ?? 0d;

    public static int FrameCount { get; private set; }

    private static Func<double>? s_clock;

    internal static void SetClock(Func<double> clock) => s_clock = clock;

    internal static void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * s_timeScale;
        UnscaledTime += unscaledDelta;
        TimeSinceStart += DeltaTime;
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_fixedDeltaTime = DefaultFixedDeltaTime;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        TimeSinceStart = 0f;
        UnscaledTime = 0f;
        FrameCount = 0;
        s_clock = null;
    }
}
