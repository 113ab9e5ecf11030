/*
 * Checks which logging calls of Debuger reach the log at a given threshold, how the written lines
 * look, how long debug lines live, and how the release type changes the configured threshold. The
 * main theory crosses a table of call forms with every level, and a form counts as written when
 * the threshold is at or below its gate. LogCapture collects the output, so it must be opened
 * before the call under test. The threshold is static, which is why the classes share the "Engine"
 * collection.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Core;

[Collection("Engine")]
public class DebugerTests : IDisposable
{
    /// <summary>
    /// Runs after every case, since xUnit builds a new instance for each. Without it the last
    /// threshold of the theory would silence tests that expect LOG, such as the time prefix test.
    /// </summary>
    public void Dispose() => Debuger.LogLevel = Debuger.Level.LOG;

    // Each form with the level it is written at: null for the silent forms, DISABLE+1 for the ungated one.
    private static readonly (string Name, Debuger.Level? Gate, Action<string> Write)[] Forms =
    [
        ("Log(text)", null, m => Debuger.Log(m)),
        ("Log(object)", null, m => Debuger.Log((object)m)),
        ("Log(format)", null, m => Debuger.Log("{0}", new object[] { m })),
        ("Log(context)", Debuger.Level.LOG, m => Debuger.Log(m, context: null)),
        ("LogWarning(text)", null, m => Debuger.LogWarning(m)),
        ("LogWarning(format)", null, m => Debuger.LogWarning("{0}", new object[] { m })),
        ("LogWarning(context)", Debuger.Level.WARNING, m => Debuger.LogWarning(m, context: null)),
        ("LogError(text)", Debuger.Level.ERROR, m => Debuger.LogError(m)),
        ("LogError(object)", Debuger.Level.ERROR, m => Debuger.LogError((object)m)),
        ("LogError(context)", Debuger.Level.ERROR, m => Debuger.LogError(m, context: null)),
        ("LogError(format)", Debuger.Level.ERROR, m => Debuger.LogError("{0}", new object[] { m })),
        ("LogErrorWithoutPanel(text)", Debuger.Level.ERROR, m => Debuger.LogErrorWithoutPanel(m)),
        ("LogErrorWithoutPanel(object)", Debuger.Level.ERROR, m => Debuger.LogErrorWithoutPanel((object)m)),
        ("LogErrorWithoutPanel(context)", Debuger.Level.DISABLE + 1, m => Debuger.LogErrorWithoutPanel(m, context: null)),
        ("LogException(e)", null, m => Debuger.LogException(new InvalidOperationException(m))),
        ("LogException(e, context)", Debuger.Level.EXCEPTION, m => Debuger.LogException(new InvalidOperationException(m), (EngineObject?)null)),
        ("LogException(e, text)", Debuger.Level.EXCEPTION, m => Debuger.LogException(new InvalidOperationException(m), "where")),
    ];

    /// <summary>
    /// Rows carry the name of the form instead of its delegate, because xUnit can serialize and
    /// display a string and an enum value but not a lambda. The result is one row for each pair of
    /// form and level.
    /// </summary>
    public static TheoryData<string, Debuger.Level> Cases()
    {
        var data = new TheoryData<string, Debuger.Level>();
        foreach (var form in Forms)
        {
            foreach (Debuger.Level threshold in Enum.GetValues<Debuger.Level>())
                data.Add(form.Name, threshold);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachFormIsWrittenExactlyWhenTheThresholdAllowsIt(string form, Debuger.Level threshold)
    {
        // Single requires the names in the table to be unique; a duplicate or unknown name throws
        // here.
        var (_, gate, write) = Forms.Single(f => f.Name == form);
        // A fresh marker ties a log line to this call, and searching for it inside the message
        // leaves room for a time prefix or exception text.
        string marker = $"marker-{Guid.NewGuid():N}";
        using var log = new LogCapture();
        Debuger.LogLevel = threshold;

        write(marker);

        // A null gate never matches the pattern, so silent forms expect nothing at any threshold.
        // The gate DISABLE + 1 passes even when the threshold is DISABLE.
        bool expected = gate is { } level && threshold <= level;
        Assert.Equal(expected, log.Messages.Any(m => m.Contains(marker, StringComparison.Ordinal)));
    }

    [Fact]
    public void TimePrefixedFormsAndTheWithoutPanelPrefix()
    {
        using var log = new LogCapture();
        // The named argument selects the overload with a context, the one that adds the time.
        // Log("hello") alone would pick a silent form and shift the line indexes below.
        Debuger.Log("hello", context: null);
        Debuger.LogErrorWithoutPanel("boom");
        Debuger.LogError("v={0} {1}", new object[] { 1.5, "x" });

        var lines = log.Lines;
        Assert.Matches(new Regex(@"^\[\d{2}:\d{2}:\d{2}\.\d{3}\] hello$"), lines[0].Message);
        Assert.Equal(LogLevel.Info, lines[0].Level);
        Assert.Equal("LogErrorWithoutPanel:boom", lines[1].Message);
        Assert.Equal("LogErrorWithoutPanel", lines[1].Tag);
        // The number is expected with a dot, and a formatted error carries neither a time prefix
        // nor a tag.
        Assert.Equal("v=1.5 x", lines[2].Message);
        Assert.Null(lines[2].Tag);
        Assert.Matches(new Regex(@"^\d{2}:\d{2}:\d{2}\.\d{3}$"), Debuger.LogDateTime());
    }

    [Fact]
    public void ContextNameGoesOnTheLine()
    {
        using var engine = new CoreEngine();
        using var log = new LogCapture();
        var node = new Node("ctx-node");
        // The name of the node is appended to the message, so a reader can tell which object
        // logged it.
        Debuger.LogError("failed", node);
        Assert.Contains("failed (context: ctx-node)", log.Messages);
    }
}

[Collection("Engine")]
public class DebugLineTests
{
    [Fact]
    public void OnlyTheFullFormsDrawAndLinesExpireAfterTheirDuration()
    {
        using var engine = new CoreEngine();
        var red = new System.Numerics.Vector4(1, 0, 0, 1);
        // The form without the final bool draws nothing, which is why three calls leave two lines.
        Debuger.DrawLine(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, red, 0.5f);
        Debuger.DrawLine(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, red, 0.5f, true);
        Debuger.DrawRay(System.Numerics.Vector3.One, System.Numerics.Vector3.UnitX, red, 0.5f, false);

        var lines = Engine.DebugDraw.Lines;
        Assert.Equal(2, lines.Count);
        // A ray is stored as a line ending at start plus direction: (1,1,1) + (1,0,0) = (2,1,1).
        Assert.Equal(new System.Numerics.Vector3(2, 1, 1), lines[1].End);
        // Four frames of 0.25 s pass one second, twice the 0.5 s duration.
        engine.Host.StepFrames(4, 0.25f);
        Assert.Empty(Engine.DebugDraw.Lines);
    }
}

[Collection("Engine")]
public class LogThresholdByReleaseTests
{
    /// <summary>
    /// In the RELEASE rows the threshold becomes ERROR whether LOG or EXCEPTION was configured; the
    /// other release types keep the configured level.
    /// </summary>
    [Theory]
    [InlineData(ReleaseType.TEST, Debuger.Level.LOG, Debuger.Level.LOG)]
    [InlineData(ReleaseType.TEST, Debuger.Level.WARNING, Debuger.Level.WARNING)]
    [InlineData(ReleaseType.TEST, Debuger.Level.DISABLE, Debuger.Level.DISABLE)]
    [InlineData(ReleaseType.NONE, Debuger.Level.LOG, Debuger.Level.LOG)]
    [InlineData(ReleaseType.INNER, Debuger.Level.LOG, Debuger.Level.LOG)]
    [InlineData(ReleaseType.RELEASE, Debuger.Level.LOG, Debuger.Level.ERROR)]
    [InlineData(ReleaseType.RELEASE, Debuger.Level.EXCEPTION, Debuger.Level.ERROR)]
    public void TheBuildDecidesTheThresholdAndWhatIsWritten(ReleaseType release, Debuger.Level configured, Debuger.Level threshold)
    {
        using var engine = new CoreEngine(release);
        // Init computes the threshold from the release type, so the engine has to be created with
        // that type first.
        GameConfig.Init(new GameData { LogLevel = configured });
        Assert.Equal(threshold, Debuger.LogLevel);

        using var log = new LogCapture();
        Debuger.Log("info line", context: null);
        Debuger.LogWarning("warning line", context: null);
        Debuger.LogError("error line");
        Debuger.LogErrorWithoutPanel("always line", context: null);

        // The forms with a context put the time before the text, hence EndsWith; the plain error
        // line is compared whole.
        Assert.Equal(threshold <= Debuger.Level.LOG, log.Messages.Any(m => m.EndsWith("info line", StringComparison.Ordinal)));
        Assert.Equal(threshold <= Debuger.Level.WARNING, log.Messages.Any(m => m.EndsWith("warning line", StringComparison.Ordinal)));
        Assert.Equal(threshold <= Debuger.Level.ERROR, log.Messages.Contains("error line"));
        Assert.Contains(log.Messages, m => m.EndsWith("always line", StringComparison.Ordinal));
    }
}
