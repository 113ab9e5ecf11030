using System.Globalization;

namespace veltrane;

/// <summary>
/// Keeps a line the SDK writes over and over (the same text each time, such as every line of an installation that
/// keeps failing and is retried every frame) from flooding the log: within one window a line is written at most
/// <see cref="Burst"/> times; the repeats after that are counted, and the first repeat after the window is written
/// with the count of the times it stands for ("LINE [N times in the last S s]", itself included). A window that
/// ended with repeats not yet told is told the same way (without a new one) by the next line of any kind.
/// </summary>
internal sealed class SdkLogRepeats(Action<VTSdkUtils.VTLogType, string> write, Func<TimeSpan> clock)
{
    public const int Burst = 3;

    public static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(10);

    private readonly object m_lock = new();
    private readonly Dictionary<string, Repeats> m_lines = new(StringComparer.Ordinal);
    private TimeSpan m_nextSweep;

    public SdkLogRepeats(Action<VTSdkUtils.VTLogType, string> write) : this(write, () => TimeSpan.FromMilliseconds(Environment.TickCount64)) { }

    /// <summary>How long a window lasts.</summary>
    public TimeSpan Window { get; set; } = DefaultWindow;

    /// <summary>Forgets every line and its repeats, and goes back to the default window.</summary>
    public void Reset()
    {
        lock (m_lock)
        {
            m_lines.Clear();
            m_nextSweep = TimeSpan.Zero;
            Window = DefaultWindow;
        }
    }

    public void Write(VTSdkUtils.VTLogType type, string line)
    {
        var lines = new List<(VTSdkUtils.VTLogType, string)>(2);
        lock (m_lock)
        {
            TimeSpan now = clock();
            SweepEndedWindows(now, line, lines);
            if (!m_lines.TryGetValue(line, out Repeats? repeats) || now - repeats.Start >= Window)
            {
                bool told = repeats is { Skipped: > 0 };
                lines.Add((type, told ? WithCount(line, repeats!.Skipped + 1, repeats.Start, now) : line));
                // After a window with repeats the line stays held: one line a window tells how it goes on.
                m_lines[line] = new Repeats(type, now) { Written = told ? Burst : 1 };
            }
            else if (repeats.Written < Burst)
            {
                repeats.Written++;
                lines.Add((type, line));
            }
            else
            {
                repeats.Skipped++;
            }
        }
        foreach ((VTSdkUtils.VTLogType lineType, string text) in lines)
            write(lineType, text);
    }

    // Forgets the lines whose window ended, telling the repeats of those that had some.
    private void SweepEndedWindows(TimeSpan now, string current, List<(VTSdkUtils.VTLogType, string)> lines)
    {
        if (now < m_nextSweep)
            return;
        m_nextSweep = now + Window;
        foreach ((string line, Repeats repeats) in m_lines.ToArray())
        {
            if (line == current || now - repeats.Start < Window)
                continue;
            if (repeats.Skipped > 0)
                lines.Add((repeats.Type, WithCount(line, repeats.Skipped, repeats.Start, now)));
            m_lines.Remove(line);
        }
    }

    private static string WithCount(string line, int times, TimeSpan since, TimeSpan now) =>
        string.Create(CultureInfo.InvariantCulture, $"{line} [{times} times in the last {(now - since).TotalSeconds:0.#} s]");

    private sealed class Repeats(VTSdkUtils.VTLogType type, TimeSpan start)
    {
        public VTSdkUtils.VTLogType Type { get; } = type;

        public TimeSpan Start { get; } = start;

        public int Written { get; set; }

        public int Skipped { get; set; }
    }
}
