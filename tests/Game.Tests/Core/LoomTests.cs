/*
 * Checks how Loom moves work between threads: actions queued for the main thread, at once or after
 * a delay, and jobs run away from it under a limit. Time moves only when a test steps the host, so
 * the frame in which an action runs can be predicted. Jobs end at their own pace, so those tests
 * poll or wait with time limits. Loom is reached through static members, and the shared Engine
 * collection keeps these tests from running side by side.
 */
using Engine.Backend;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Core;

[Collection("Engine")]
public class LoomTests
{
    [Fact]
    public void AnActionQueuedDuringThePassRunsAtTheNextFrame()
    {
        using var engine = new CoreEngine();
        var ran = new List<(string What, int Frame)>();
        Loom.QueueOnMainThread(new LoomBase(), _ =>
        {
            ran.Add(("outer", Time.FrameCount));
            // Queued while the pass is running, so it must wait for the next frame; otherwise an
            // action that queues itself again could keep a frame from ending.
            Loom.QueueOnMainThread(new LoomBase(), _ => ran.Add(("inner", Time.FrameCount)));
        });
        engine.Host.Step();
        Assert.Equal([("outer", ran[0].Frame)], ran);
        engine.Host.Step();
        Assert.Equal(("inner", ran[0].Frame + 1), ran[1]);
    }

    [Fact]
    public void ATimedActionRunsInTheFirstFrameAtOrAfterItsTime()
    {
        using var engine = new CoreEngine();
        engine.Host.Step(0.25f);
        float queuedAt = Time.TimeSinceStart;
        float? ranAt = null;
        Loom.QueueOnMainThread(new LoomBase(), _ => ranAt = Time.TimeSinceStart, 2.5f);

        // Nine steps of 0.25 give 2.25 seconds, short of 2.5, and the tenth reaches it. Quarters
        // are exact in binary, so the equality below needs no tolerance.
        engine.Host.StepFrames(9, 0.25f);
        Assert.Null(ranAt);
        engine.Host.Step(0.25f);
        Assert.Equal(queuedAt + 2.5f, ranAt);
    }

    [Fact]
    public void WithTheGameClockStoppedATimedActionNeverRuns()
    {
        using var engine = new CoreEngine();
        bool ran = false;
        Loom.QueueOnMainThread(new LoomBase(), _ => ran = true, 0.5f);
        // The delay counts game time: ten frames of 0.25 would pass 0.5 five times over, but at
        // scale 0 the clock stands still.
        Time.TimeScale = 0f;
        engine.Host.StepFrames(10, 0.25f);
        Assert.False(ran);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheOthersRun()
    {
        using var engine = new CoreEngine();
        bool second = false;
        // The failing action is queued first, so the second one runs only if the exception does
        // not end the pass.
        Loom.QueueOnMainThread(new LoomBase(), _ => throw new InvalidOperationException("action failed"));
        Loom.QueueOnMainThread(new LoomBase(), _ => second = true);
        Engine.Tests.FailureIsolation.LoggedAndTheOthersGoOn("the main-thread dispatcher", () => engine.Host.Step(),
            Engine.LogLevel.Exception, "action failed", () => second);
    }

    [Fact]
    public void AJobHandsItsResultBackToTheMainThread()
    {
        using var engine = new CoreEngine();
        // Null means "not run yet". The queued action sets onMain before result, so once result
        // has a value both can be read.
        bool? onMain = null;
        int? result = null;
        Loom.RunAsync(new LoomBase(), para =>
        {
            int computed = 6 * 7;
            Loom.QueueOnMainThread(para, _ =>
            {
                onMain = MainThreadQueue.IsMainThread;
                result = computed;
            });
        });
        Assert.True(engine.StepUntil(() => result.HasValue));
        Assert.True(onMain);
        Assert.Equal(42, result);
        Assert.True(Loom.IsAlive(Loom.Current));
        Assert.Equal(Loom.NodeName, Loom.Current.Node.Name);
    }

    [Fact]
    public void AnEleventhJobWaitsUntilOneOfTenEnds()
    {
        using var engine = new CoreEngine();
        using var release = new ManualResetEventSlim(false);
        using var eleventhStarted = new ManualResetEventSlim(false);
        int maxSeen = 0;
        // These jobs fill all the slots by waiting on one event. The ten-second limit lets them
        // end even if the test fails before release is set.
        for (int i = 0; i < Loom.maxThreads; i++)
            Loom.RunAsync(new LoomBase(), _ => release.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(SpinWait.SpinUntil(() => Loom.RunningJobs == Loom.maxThreads, TimeSpan.FromSeconds(5)));

        // RunAsync blocks its caller while no slot is free, so it needs a thread of its own;
        // called here it would hold up the release.Set that frees the slots.
        var caller = new Thread(() =>
        {
            Loom.RunAsync(new LoomBase(), _ => eleventhStarted.Set());
            Interlocked.Exchange(ref maxSeen, Loom.RunningJobs);
        });
        caller.Start();
        // Not finishing within 200 ms shows that the caller is still held inside RunAsync.
        Assert.False(caller.Join(200));

        release.Set();
        Assert.True(caller.Join(TimeSpan.FromSeconds(5)));
        Assert.True(eleventhStarted.Wait(TimeSpan.FromSeconds(5)));
        Assert.InRange(maxSeen, 0, Loom.maxThreads);
        Assert.True(SpinWait.SpinUntil(() => Loom.RunningJobs == 0, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void AFailingJobIsLoggedAndStillCountsDown()
    {
        using var engine = new CoreEngine();
        using var log = new LogCapture();
        Loom.RunAsync(new LoomBase(), _ => throw new InvalidOperationException("job failed"));
        Assert.True(SpinWait.SpinUntil(() => log.Messages.Any(m => m.Contains("job failed", StringComparison.Ordinal)), TimeSpan.FromSeconds(5)));
        // The counter must fall after a failure too, or failed jobs would use up the slots until
        // RunAsync blocked for good.
        Assert.True(SpinWait.SpinUntil(() => Loom.RunningJobs == 0, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void QueuesKeepWorkingWhenTheHostIsReplacedWithADrainPending()
    {
        using var folder = new TempFolder();
        var options = new HostOptions { PackageFolder = folder.Combine("package"), DataFolder = folder.Combine("data") };
        // Start from empty queues. The first host is disposed without a step, so its action is
        // still waiting when the second host is made, and that must not stop later actions from
        // running.
        Loom.ResetForTests();
        using (HeadlessHost.Create(options))
            Loom.QueueOnMainThread(new LoomBase(), _ => { });

        using var host = HeadlessHost.Create(options);
        bool now = false, later = false;
        Loom.QueueOnMainThread(new LoomBase(), _ => now = true);
        Loom.QueueOnMainThread(new LoomBase(), _ => later = true, 0.5f);
        // Four frames make one second, enough for the immediate action and the one delayed by 0.5.
        host.StepFrames(4, 0.25f);
        Assert.True(now);
        Assert.True(later);
        Loom.ResetForTests();
    }
}
