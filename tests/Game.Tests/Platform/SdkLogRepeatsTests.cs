/*
 * Feeds lines to SdkLogRepeats and compares everything it writes. The sink appends to m_written
 * and the clock reads m_now, which At sets to an absolute time before writing, so no real time
 * passes.
 */
using veltrane;

namespace Veltrane.GameFramework.Tests.Platform;

/// <summary>The SDK log's hold on lines repeated without end, on a clock the test moves.</summary>
public sealed class SdkLogRepeatsTests
{
    private readonly List<string> m_written = new();
    private TimeSpan m_now;

    private SdkLogRepeats Repeats() => new((_, line) => m_written.Add(line), () => m_now);

    private void At(SdkLogRepeats repeats, double seconds, string line, int times = 1)
    {
        m_now = TimeSpan.FromSeconds(seconds);
        for (int i = 0; i < times; i++)
            repeats.Write(VTSdkUtils.VTLogType.VTDebug, line);
    }

    [Fact]
    public void A_line_is_written_three_times_a_window_then_once_a_window_with_the_times_it_stands_for()
    {
        // At 0, 3 lines are written and 97 held. The first at 10 makes 98 and is told as such; the
        // other 49 and the one at 20.5 make 50.
        SdkLogRepeats repeats = Repeats();
        At(repeats, 0, "retry", times: 100);
        At(repeats, 10, "retry", times: 50);
        At(repeats, 20.5, "retry");

        // 3 + 98 + 50 + 1 = 152 writes of "retry".
        Assert.Equal(["retry", "retry", "retry", "retry [98 times in the last 10 s]", "retry [50 times in the last 10.5 s]"], m_written);
    }

    [Fact]
    public void Repeats_not_yet_told_are_told_by_the_next_line_of_another_kind_once_their_window_ended()
    {
        SdkLogRepeats repeats = Repeats();
        // Of the 5 writes 2 are held. At 4 the window is still open, so they wait until 12.
        At(repeats, 0, "retry", times: 5);
        At(repeats, 4, "other");
        At(repeats, 12, "other");

        Assert.Equal(["retry", "retry", "retry", "other", "retry [2 times in the last 12 s]", "other"], m_written);
    }

    [Fact]
    public void Different_lines_are_held_each_on_their_own_and_a_quiet_line_starts_over()
    {
        SdkLogRepeats repeats = Repeats();
        // Two writes stay under the limit of three, so nothing is held and no count is due at 30.
        At(repeats, 0, "a", times: 2);
        At(repeats, 0, "b", times: 2);
        At(repeats, 30, "a", times: 2);

        Assert.Equal(["a", "a", "b", "b", "a", "a"], m_written);
    }
}
