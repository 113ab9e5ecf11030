/*
 * Checks that SdkTraceLog hands lines to a background writer without holding up the caller, and
 * that its file rotates under EngineLog's limits. Tests call Append, then Flush with a timeout,
 * whose result tells whether the writer has caught up, and only then judge the files. EventNumber
 * turns a written line back into the number its event was given, which makes gaps and wrong order
 * visible.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine.Platform.Java;

namespace Engine.Tests.Platform;

/// <summary>The desktop SDK's trace file: written by its own thread, rotated like the engine log.</summary>
[Collection("Engine")]
public sealed class SdkTraceLogTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public void Dispose()
    {
        // The limits are static and shared with the engine log, so they are put back for the tests
        // that follow.
        EngineLog.MaxFileBytes = EngineLog.DefaultMaxFileBytes;
        EngineLog.KeptFiles = EngineLog.DefaultKeptFiles;
        m_engine.Dispose();
    }

    [Fact]
    public void The_trace_file_rotates_with_the_engine_log_s_limits_and_keeps_the_newest_lines_in_order()
    {
        EngineLog.MaxFileBytes = 2000;
        for (int i = 0; i < 100; i++)
            SdkTraceLog.Append("com.example.Analytics", "traceEvent", $"event{i:D3}", 2, ["{}"]);
        Assert.True(SdkTraceLog.Flush(TimeSpan.FromSeconds(10)));

        // A higher suffix means an older file, so this order reads the lines from oldest to
        // newest.
        string[] files = [SdkTraceLog.FilePath + ".2", SdkTraceLog.FilePath + ".1", SdkTraceLog.FilePath];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, EngineLog.MaxFileBytes));
        Assert.False(File.Exists(SdkTraceLog.FilePath + ".3"));
        // Oldest to newest, nothing skipped, ending with the last trace.
        int[] events = files.SelectMany(File.ReadAllLines).Select(EventNumber).ToArray();
        // The oldest lines may have been rotated away, so the range starts at the first survivor:
        // if that is 70, the files must hold exactly 70 to 99.
        Assert.Equal(Enumerable.Range(events[0], 100 - events[0]), events);
    }

    // A pipe in the trace file's place opens only once something reads it: the caller must not be the one waiting.
    [Fact]
    public void A_trace_is_made_at_once_while_its_file_keeps_the_writer_waiting()
    {
        // mkfifo does not create parent folders, and the pipe has to be in place before the first
        // Append makes the writer open the path.
        Directory.CreateDirectory(Path.GetDirectoryName(SdkTraceLog.FilePath)!);
        using (Process mkfifo = Process.Start("mkfifo", [SdkTraceLog.FilePath]))
            mkfifo.WaitForExit();

        var clock = Stopwatch.StartNew();
        SdkTraceLog.Append("com.example.Analytics", "traceEvent", "event007", 2, ["{}"]);
        Assert.InRange(clock.ElapsedMilliseconds, 0, 500);
        // The writer is still blocked opening the pipe, so Flush must give up after its timeout
        // and answer false.
        Assert.False(SdkTraceLog.Flush(TimeSpan.FromMilliseconds(300)));

        // Opening the read end releases the writer. The reader stays open to the end of the
        // method, so the pipe still has one while Flush waits.
        using var reader = new StreamReader(new FileStream(SdkTraceLog.FilePath, FileMode.Open, FileAccess.Read));
        Assert.Equal(7, EventNumber(reader.ReadLine()!));
        Assert.True(SdkTraceLog.Flush(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Parses the line as JSON and reads, for example, "event042" as 42. A torn or merged line
    /// throws here and fails the test.
    /// </summary>
    private static int EventNumber(string line)
    {
        using JsonDocument trace = JsonDocument.Parse(line);
        return int.Parse(trace.RootElement.GetProperty("event").GetString()!["event".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }
}
