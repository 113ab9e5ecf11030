/*
 * Checks the engine log's file: long lines are cut, full files rotate or are emptied, and lines
 * carry a time, with a header for each run. The limits and the console level are static on
 * EngineLog, so tests change them for the whole process and Dispose puts them back before it
 * disposes the host.
 */
using Engine.Storage;

namespace Engine.Tests;

public sealed class EngineLogTests : IDisposable
{
    /// <summary>
    /// 1048576 is 1 &lt;&lt; 20, the length of the lines logged below, and 8192 is the default
    /// limit. The marker comes on top of the kept characters, so a cut line is longer than the
    /// limit.
    /// </summary>
    private const string CutMarker = " [cut: 1048576 characters, over MaxLineLength 8192]";

    private readonly EngineFixture m_engine = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the level from before the
    /// constructor changes it.
    /// </summary>
    private readonly LogLevel m_console = EngineLog.ConsoleLevel;

    public EngineLogTests() => EngineLog.ConsoleLevel = LogLevel.Exception;

    public void Dispose()
    {
        EngineLog.ConsoleLevel = m_console;
        EngineLog.MaxFileBytes = EngineLog.DefaultMaxFileBytes;
        EngineLog.KeptFiles = EngineLog.DefaultKeptFiles;
        EngineLog.MaxLineLength = EngineLog.DefaultMaxLineLength;
        m_engine.Dispose();
    }

    private static string LogFile(string suffix = "") => Path.Combine(AppFolders.Log, EngineLog.FileName + suffix);

    // A downloaded list with one huge bad name used to be logged whole on every reading.
    [Fact]
    public void Huge_lines_are_cut_and_the_file_rotates_keeping_three()
    {
        Assert.Equal((16L << 20, 3, 8192), (EngineLog.MaxFileBytes, EngineLog.KeptFiles, EngineLog.MaxLineLength));
        // 65536 bytes hold at most seven cut lines of about 8,280 bytes, so a hundred of them
        // rotate the files many times.
        EngineLog.MaxFileBytes = 64 << 10;
        string hugeName = new('n', 1 << 20);
        using var log = new LogCapture();
        IReadOnlyList<string> heard = log.Messages;

        // The number stands at the start, so it survives the cut, and the slice brings each
        // message to exactly 1 << 20 characters, the count the marker names.
        for (int i = 0; i < 100; i++)
            EngineLog.Error($"{i:D3} {hugeName}"[..(1 << 20)]);

        Assert.All(heard, m => Assert.Equal(8192 + CutMarker.Length, m.Length));
        Assert.EndsWith(CutMarker, heard[^1], StringComparison.Ordinal);
        string[] files = [LogFile(".2"), LogFile(".1"), LogFile()];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, EngineLog.MaxFileBytes));
        // The kept count includes the current file: three files are the plain name, .1 and .2.
        Assert.False(File.Exists(LogFile(".3")));

        // Oldest to newest: each file's first line follows the last one of the file before it, and nothing is skipped.
        int[] joined = files.SelectMany(NumberedLines).ToArray();
        // The oldest number left depends on the rotation, so the range starts from it: if it is
        // 84, the files must hold 84 to 99, sixteen numbers without a gap.
        Assert.Equal(Enumerable.Range(joined[0], 100 - joined[0]), joined);
    }

    [Fact]
    public void A_single_kept_file_is_emptied_instead_of_moved()
    {
        // A line takes about 122 bytes, so eight fit and fifty lines empty the file several times.
        EngineLog.MaxFileBytes = 1000;
        EngineLog.KeptFiles = 1;
        for (int i = 0; i < 50; i++)
            EngineLog.Info($"line {i:D3} {new string('x', 80)}");

        Assert.InRange(new FileInfo(LogFile()).Length, 1, 1000);
        Assert.False(File.Exists(LogFile(".1")));
        Assert.EndsWith($"line 049 {new string('x', 80)}", File.ReadAllLines(LogFile())[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(10, 10, "0123456789")]
    [InlineData(10, 8, "01234567 [cut: 10 characters, over MaxLineLength 8]")]
    [InlineData(4, 3, "ab [cut: 4 characters, over MaxLineLength 3]")]  // never half a surrogate pair
    public void Messages_are_kept_whole_up_to_the_limit(int length, int limit, string expected)
    {
        // The emoji takes two UTF-16 units, so the message has length 4. A limit of 3 would split
        // the pair, so only "ab" is kept, while the marker still counts 4.
        string message = length == 4 ? "ab\U0001F600" : "0123456789"[..length];
        EngineLog.MaxLineLength = limit;
        Assert.Equal(expected, EngineLog.Bounded(message));
    }

    /// <summary>
    /// Only error lines count, which leaves out the run header. The 9 skips the length of " [error]
    /// ", so "[error] 042 nnn" gives 42.
    /// </summary>
    private static int[] NumberedLines(string file) =>
        File.ReadLines(file).Where(l => l.Contains(" [error] ", StringComparison.Ordinal))
            .Select(l => int.Parse(l.AsSpan(l.IndexOf(" [error] ", StringComparison.Ordinal) + 9, 3), provider: null)).ToArray();

    private static readonly System.Text.RegularExpressions.Regex s_timedLine =
        new(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) \[(info|warn|error|exception)\] (.*)$");

    [Fact]
    public void Every_line_of_the_file_carries_its_time_and_each_run_opens_with_a_header()
    {
        // The file keeps whole milliseconds, so a line's time can read slightly earlier than the
        // clock did; the margin allows for that.
        DateTime before = DateTime.UtcNow.AddMilliseconds(-1);
        EngineLog.Info("one");
        EngineLog.Warning("two");
        // Disposes the fixture's host before making the second one. The fixture disposes the first
        // host again at the end, so that call has to bear repeating.
        using var second = new HeadlessHostRestart(m_engine);
        EngineLog.Info("three");
        DateTime after = DateTime.UtcNow.AddMilliseconds(1);

        string[] lines = File.ReadAllLines(LogFile());
        var timed = lines.Select(line => s_timedLine.Match(line)).ToArray();
        Assert.All(timed, match => Assert.True(match.Success, match.Value));
        string[] messages = timed.Select(m => m.Groups[3].Value).ToArray();
        Assert.Equal(2, messages.Count(m => m.StartsWith("=== ", StringComparison.Ordinal)));
        Assert.StartsWith("=== ", messages[0], StringComparison.Ordinal);
        Assert.Contains($", pid {Environment.ProcessId}, started ", messages[0], StringComparison.Ordinal);
        DateTime started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Assert.EndsWith($"started {started:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} ===", messages[0], StringComparison.Ordinal);
        Assert.Equal(["one", "two"], messages[1..3]);
        Assert.Equal("three", messages[^1]);
        // The first header was written while the fixture was built, before the measured span, so
        // it is skipped.
        Assert.All(timed.Skip(1), m => Assert.InRange(DateTime.Parse(m.Groups[1].Value, null, System.Globalization.DateTimeStyles.AdjustToUniversal), before, after));
    }

    /// <summary>The host disposed and created again over the same folders, as a second run of the program would.</summary>
    private sealed class HeadlessHostRestart : IDisposable
    {
        private readonly Engine.Backend.HeadlessHost m_host;

        public HeadlessHostRestart(EngineFixture engine)
        {
            engine.Host.Dispose();
            m_host = Engine.Backend.HeadlessHost.Create(new Engine.Backend.HostOptions { PackageFolder = engine.PackageFolder, DataFolder = engine.DataFolder });
        }

        public void Dispose() => m_host.Dispose();
    }
}
