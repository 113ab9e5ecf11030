using System.Diagnostics;

namespace Engine.Backend;

/// <summary>
/// Holds the window's frames to the target frame rate and keeps polling input while it waits. raylib keeps only
/// the last state of each mouse button from one poll to the next, so a click whose press and release fall inside
/// one long wait would vanish; polling every <see cref="PollInterval"/> sees both.
/// </summary>
internal sealed class WindowFramePacer
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(1);

    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private TimeSpan m_due;

    /// <summary>Waits until the next frame is due, running <paramref name="poll"/> about every millisecond meanwhile; 0 or less frames a second do not wait.</summary>
    public void WaitForNextFrame(int framesPerSecond, Action poll)
    {
        if (framesPerSecond <= 0)
        {
            m_due = m_clock.Elapsed;
            return;
        }
        TimeSpan period = TimeSpan.FromSeconds(1d / framesPerSecond);
        TimeSpan now = m_clock.Elapsed;
        m_due += period;
        // After a stall of more than a frame the count starts again from now instead of rushing frames to catch up.
        if (m_due < now - period)
            m_due = now;
        for (TimeSpan left = m_due - now; left > TimeSpan.Zero; left = m_due - m_clock.Elapsed)
        {
            // left is positive here, so the sleep is never "for ever" (-1 ms) and at most one poll interval.
            Thread.Sleep(left < PollInterval ? left : PollInterval);
            poll();
        }
    }
}
