/*
 * Checks how WorkManagerBase schedules, reports and disposes its works, using a scripted work and
 * a runner that write to one shared journal, so that the order of events across objects can be
 * compared. Tests add works, call StartWork and step the engine, because works advance only as
 * frames pass. When a StepWork has had its updates it completes with itself as data, and the
 * runner notes this before passing it on to the base. The last test uses a bare WorkBase without
 * an engine.
 */
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// Completes on update number updatesToFinish with the given code, its name serving as the message.
/// With 1 it finishes on its first update.
/// </summary>
internal sealed class StepWork(string name, int updatesToFinish, List<string> journal, ErrorCode code = ErrorCode.SUCCESS) : WorkBase
{
    public int Updates;
    public int Disposals;
    /// <summary>
    /// When set, Update throws before counting, so the work never completes by itself.
    /// </summary>
    public bool Throws;

    public override void Run() => journal.Add($"run {name}");

    public override void Update()
    {
        if (Throws)
            throw new InvalidOperationException($"{name} broke");
        if (++Updates >= updatesToFinish)
            OnCompleted(code, name, this);
    }

    public override void Dispose()
    {
        // Counts repeated calls too, so a test can see how often the work was disposed.
        Disposals++;
        journal.Add($"dispose {name}");
        base.Dispose();
    }
}

internal sealed class RecordingRunner(List<string> journal) : WorkManagerBase
{
    /// <summary>
    /// The highest count seen when a child reports progress, the only moment it is sampled.
    /// </summary>
    public int MostRunning;
    public bool Done;
    public readonly List<float> Progress = new();
    public Action<ErrorCode, string>? OnDone;

    public int Running => m_working.Count;

    public override void OnChildWorkProgress(float progress) => MostRunning = Math.Max(MostRunning, m_working.Count);

    public override void OnChildWorkDone(ErrorCode code, string msg, object? data)
    {
        // The disposal count at this moment shows whether the work was still undisposed when
        // reported; "-" means the data was not a StepWork.
        string disposals = data is StepWork work ? work.Disposals.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        journal.Add($"done {msg} {code} disposed={disposals}");
        // Runs before the base call, so a test can set IsFail before the base deals with the
        // completion.
        OnDone?.Invoke(code, msg);
        base.OnChildWorkDone(code, msg, data);
    }

    public override void OnWorkProgress(float progress) => Progress.Add(progress);

    public override void OnWorkDone() => Done = true;
}

/// <summary>
/// Sharing the "Engine" collection keeps these tests from running in parallel with the others in
/// it, which matters for statics such as TaskManager.Instance.
/// </summary>
[Collection("Engine")]
public class WorkManagerBaseTests
{
    [Theory]
    [InlineData(25, 10)]
    [InlineData(3, 3)]
    public void RunsAtMostTenWorksAtOnce(int works, int expectedMost)
    {
        using var engine = new CoreEngine();
        var journal = new List<string>();
        var runner = new RecordingRunner(journal);
        // 2 + i % 3 gives 2, 3 or 4 updates, so works end in different frames and waiting ones
        // move up a few at a time.
        for (int i = 0; i < works; i++)
            runner.AddWork(new StepWork($"w{i}", 2 + i % 3, journal));
        runner.StartWork();

        Assert.True(engine.StepUntil(() => runner.Done));
        Assert.Equal(expectedMost, runner.MostRunning);
        Assert.Equal(works, journal.Count(j => j.StartsWith("done", StringComparison.Ordinal)));
        Assert.Equal(1f, runner.Progress[^1]);
        // No task is left, so the runner's routine ended together with its works.
        Assert.Equal(0, TaskManager.Instance.Count);
    }

    [Fact]
    public void WorksFinishingTogetherAreReportedLastStartedFirstBeforeTheyAreDisposed()
    {
        using var engine = new CoreEngine();
        var journal = new List<string>();
        var runner = new RecordingRunner(journal);
        runner.AddWork(new StepWork("a", 1, journal));
        runner.AddWork(new StepWork("b", 1, journal));
        runner.StartWork();
        Assert.True(engine.StepUntil(() => runner.Done));

        // Each work is reported and then disposed before the next is reported, so a handler still
        // gets a live work.
        Assert.Equal(["run a", "run b", "done b SUCCESS disposed=0", "dispose b", "done a SUCCESS disposed=0", "dispose a"], journal);
    }

    [Fact]
    public void NoWorks_ReportsNotANumberThenDone()
    {
        using var engine = new CoreEngine();
        var runner = new RecordingRunner(new List<string>());
        runner.StartWork();
        engine.Host.StepFrames(2);
        Assert.True(runner.Done);
        // With no works there is exactly one progress report, and it is not a number; code that
        // shows progress has to expect that.
        Assert.True(float.IsNaN(Assert.Single(runner.Progress)));
    }

    [Fact]
    public void UpToDateIsASuccessButTheBaseStillLogsIt()
    {
        using var engine = new CoreEngine();
        using var log = new LogCapture();
        var runner = new RecordingRunner(new List<string>());
        runner.AddWork(new StepWork("nothing to do", 1, new List<string>(), ErrorCode.UP_OF_DATE));
        runner.StartWork();
        Assert.True(engine.StepUntil(() => runner.Done));
        // The base logs the code and the work's message even though Helper.IsSuccess accepts this
        // code.
        Assert.Contains("WorkManagerBase Error:UP_OF_DATE,nothing to do", log.Messages);
        Assert.True(Helper.IsSuccess((int)ErrorCode.UP_OF_DATE));
    }

    [Fact]
    public void AThrowingWorkCompletesWithExceptionAndTheRunGoesOn()
    {
        using var engine = new CoreEngine();
        var journal = new List<string>();
        var runner = new RecordingRunner(journal);
        runner.AddWork(new StepWork("bad", 5, journal) { Throws = true });
        runner.AddWork(new StepWork("good", 2, journal));
        runner.StartWork();
        Assert.True(engine.StepUntil(() => runner.Done));
        Assert.Contains("done good SUCCESS disposed=0", journal);
        // The message is the exception's "bad broke", not the work's name, and the data is not the
        // work itself, hence "-".
        Assert.Contains("done bad broke EXCEPTION disposed=-", journal);
    }

    [Fact]
    public void FailingStopsTheRunWithoutDoneAndCleanWorkDisposesEverything()
    {
        using var engine = new CoreEngine();
        var journal = new List<string>();
        var runner = new RecordingRunner(journal);
        var slow = new StepWork("slow", 1000, journal);
        runner.AddWork(new StepWork("fails", 1, journal, ErrorCode.ERROR));
        runner.AddWork(slow);
        // Marks the runner as failed from within the completion callback, the way a derived
        // manager can stop its run.
        runner.OnDone = (code, _) => runner.IsFail = code == ErrorCode.ERROR;
        runner.StartWork();
        engine.Host.StepFrames(10);
        Assert.False(runner.Done);
        int updates = slow.Updates;
        engine.Host.StepFrames(3);
        // The same count after three more frames shows that the slow work is no longer updated,
        // though it has not finished.
        Assert.Equal(updates, slow.Updates);

        runner.CleanWork();
        // The work is disposed twice on this path, so Dispose has to bear being repeated.
        Assert.Equal(2, slow.Disposals);
        Assert.Equal(0, runner.Running);
    }

    [Fact]
    public void CleanWorkOnARunningRunnerStopsItsRoutine()
    {
        using var engine = new CoreEngine();
        var journal = new List<string>();
        var runner = new RecordingRunner(journal);
        var slow = new StepWork("slow", 1000, journal);
        runner.AddWork(slow);
        runner.StartWork();
        engine.Host.StepFrames(5);
        // Makes sure the work was really running; otherwise the equal counts below would hold
        // trivially at 0.
        Assert.True(slow.Updates > 0);

        runner.CleanWork();
        int updates = slow.Updates;
        engine.Host.StepFrames(5);
        Assert.Equal(updates, slow.Updates);
        Assert.Equal(0, TaskManager.Instance.Count);
    }

    [Fact]
    public void CompletionHappensOnceAndDisposeMayRepeat()
    {
        var work = new WorkBase();
        var results = new List<ErrorCode>();
        var progress = new List<float>();
        // Kept in a variable so that RemoveCallback gets the same delegate that AddCallback was
        // given.
        CallbackDefine.CompletedHandler onDone = (code, _, _) => results.Add(code);
        work.AddCallback(progress.Add, onDone);
        work.OnProgress(0.5f);
        work.OnCompleted(ErrorCode.TIME_OUT, "late", null);
        // The first completion wins: this one neither calls the handler again nor replaces the
        // message "late".
        work.OnCompleted(ErrorCode.SUCCESS, "again", null);

        Assert.Equal([ErrorCode.TIME_OUT], results);
        Assert.Equal("late", work.ErrorMsg);
        Assert.Equal([0.5f], progress);
        work.RemoveCallback(null, onDone);
        work.Dispose();
        work.Dispose();
        Assert.True(work.IsFinish);
    }
}
