using Engine.Storage;

namespace Engine.Tests;

public sealed class EngineLogTests : IDisposable
{
    private const string CutMarker = " [cut: 1048576 characters, over MaxLineLength 8192]";

    private readonly EngineFixture m_engine = new();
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
        EngineLog.MaxFileBytes = 64 << 10;
        string hugeName = new('n', 1 << 20);
        using var log = new LogCapture();
        IReadOnlyList<string> heard = log.Messages;

        for (int i = 0; i < 100; i++)
            EngineLog.Error($"{i:D3} {hugeName}"[..(1 << 20)]);

        Assert.All(heard, m => Assert.Equal(8192 + CutMarker.Length, m.Length));
        Assert.EndsWith(CutMarker, heard[^1], StringComparison.Ordinal);
        string[] files = [LogFile(".2"), LogFile(".1"), LogFile()];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, EngineLog.MaxFileBytes));
        Assert.False(File.Exists(LogFile(".3")));

        // Oldest to newest: each file's first line follows the last one of the file before it, and nothing is skipped.
        int[] joined = files.SelectMany(NumberedLines).ToArray();
        Assert.Equal(Enumerable.Range(joined[0], 100 - joined[0]), joined);
    }

    [Fact]
    public void A_single_kept_file_is_emptied_instead_of_moved()
    {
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
        string message = length == 4 ? "ab\U0001F600" : "0123456789"[..length];
        EngineLog.MaxLineLength = limit;
        Assert.Equal(expected, EngineLog.Bounded(message));
    }

    private static int[] NumberedLines(string file) =>
        File.ReadLines(file).Where(l => l.StartsWith("[error] ", StringComparison.Ordinal)).Select(l => int.Parse(l.AsSpan(8, 3), provider: null)).ToArray();
}
