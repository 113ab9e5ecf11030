namespace Engine.Backend;

/// <summary>
/// Paces frames at a fixed rate on a wall clock. The wait before a frame comes from one reading of the clock, so
/// time passing between a check and the sleep cannot turn it negative (a sleep of -1 ms never returns), and it is
/// never longer than one frame, whatever the clock says.
/// </summary>
public static class FramePacer
{
    /// <summary>How long to wait before frame <paramref name="frame"/> (from 0) when <paramref name="elapsed"/> has passed since frame 0.</summary>
    public static TimeSpan WaitBefore(int frame, int framesPerSecond, TimeSpan elapsed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        TimeSpan frameTime = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        TimeSpan wait = TimeSpan.FromSeconds((double)frame / framesPerSecond) - elapsed;
        if (wait < TimeSpan.Zero)
            return TimeSpan.Zero;
        return wait > frameTime ? frameTime : wait;
    }
}
