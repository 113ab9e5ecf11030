using System.Text.RegularExpressions;
using Engine;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Core;

[Collection("Engine")]
public class DebugerTests : IDisposable
{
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
        var (_, gate, write) = Forms.Single(f => f.Name == form);
        string marker = $"marker-{Guid.NewGuid():N}";
        using var log = new LogCapture();
        Debuger.LogLevel = threshold;

        write(marker);

        bool expected = gate is { } level && threshold <= level;
        Assert.Equal(expected, log.Messages.Any(m => m.Contains(marker, StringComparison.Ordinal)));
    }

    [Fact]
    public void TimePrefixedFormsAndTheWithoutPanelPrefix()
    {
        using var log = new LogCapture();
        Debuger.Log("hello", context: null);
        Debuger.LogErrorWithoutPanel("boom");
        Debuger.LogError("v={0} {1}", new object[] { 1.5, "x" });

        var lines = log.Lines;
        Assert.Matches(new Regex(@"^\[\d{2}:\d{2}:\d{2}\.\d{3}\] hello$"), lines[0].Message);
        Assert.Equal(LogLevel.Info, lines[0].Level);
        Assert.Equal("LogErrorWithoutPanel:boom", lines[1].Message);
        Assert.Contains("LogErrorWithoutPanel", lines[1].StackTrace, StringComparison.Ordinal);
        Assert.Equal("v=1.5 x", lines[2].Message);
        Assert.Matches(new Regex(@"^\d{2}:\d{2}:\d{2}\.\d{3}$"), Debuger.LogDateTime());
    }

    [Fact]
    public void ContextNameGoesOnTheLine()
    {
        using var engine = new CoreEngine();
        using var log = new LogCapture();
        var node = new Node("ctx-node");
        Debuger.LogError("failed", node);
        Assert.Contains("failed (context: ctx-node)", log.Messages);
    }
}
