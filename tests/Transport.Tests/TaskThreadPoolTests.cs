/*
 * Drives a thread pool with real threads and checks its argument checks, worker counts, queue
 * limit, error handling, closing and idle retirement. Tests hold workers at a gate event, so the
 * pool stays in a known state while they look at it, then open the gate and wait for a second
 * event. Waits that should succeed are bounded by Patience, so a hang becomes a failed assertion.
 */
using com.zovn;
using Transport.Tests.Support;

namespace Transport.Tests;

public class TaskThreadPoolTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The first two rows break more than one rule, which fixes the order of the checks: with -1,
    /// 2, 0 the maximum is bad as well, yet initThreadCount must be the one reported.
    /// </summary>
    public static TheoryData<int, int, int, Type, string, string> BadArguments => new()
    {
        { -1, 2, 0, typeof(ArgumentException), "initThreadCount", "Param initThreadCount is less than Zero." },
        { 1, 2, 0, typeof(ArgumentException), "maxThreadCount", "Param maxThreadCount is less than or equal to Zero." },
        { 3, 2, 4, typeof(ArgumentOutOfRangeException), "perfectThreadCount", "Param perfectThreadCount is less than initThreadCount" },
        { 1, 3, 2, typeof(ArgumentOutOfRangeException), "maxThreadCount", "Param maxThreadCount is less than perfectThreadCount" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Construction_checks_its_arguments_in_order(int init, int perfect, int max, Type error, string parameter, string message)
    {
        Exception? thrown = Record.Exception(() => new TaskThreadPool(init, perfect, max, 0, 60, true));
        // IsType wants the exact type, so an ArgumentOutOfRangeException does not pass where the
        // row names its base class ArgumentException.
        Assert.IsType(error, thrown);
        Assert.Equal(parameter, ((ArgumentException)thrown!).ParamName);
        // Only the start is compared because ArgumentException appends the parameter name to
        // Message.
        Assert.StartsWith(message, thrown.Message);
    }

    [Fact]
    public void Workers_are_added_normal_first_then_temporary_up_to_the_maximum()
    {
        var pool = new TaskThreadPool(1, 2, 4, 0, 60, true);
        using var gate = new ManualResetEventSlim(false);
        using var done = new CountdownEvent(6);
        // Counts after each call for initial 1, perfect 2, maximum 4: the first call already
        // brings the normal workers to 2, the next two add temporary ones, and the last three find
        // four workers and only queue.
        var expected = new[] { (2, 0), (2, 1), (2, 2), (2, 2), (2, 2), (2, 2) };

        foreach ((int normal, int temp) in expected)
        {
            Assert.True(pool.Wakeup(() => { gate.Wait(); done.Signal(); }));
            (int n, int t, _, _) = pool.Counts();
            Assert.Equal((normal, temp), (n, t));
        }

        gate.Set();
        // Six signals need the two tasks that had no worker to run as well, once the gate frees
        // the four blocked ones.
        Assert.True(done.Wait(Patience));
        pool.Close(false);
    }

    [Fact]
    public void A_full_queue_refuses_the_task()
    {
        var pool = new TaskThreadPool(1, 1, 1, 3, 60, true);
        using var gate = new ManualResetEventSlim(false);
        using var running = new ManualResetEventSlim(false);
        pool.Wakeup(() => { running.Set(); gate.Wait(); });
        // The only worker must have taken the first task before the queue is filled; otherwise
        // that task would still hold one of the three places and the loop would be refused early.
        Assert.True(running.Wait(Patience));

        for (int i = 0; i < 3; i++)
            Assert.True(pool.Wakeup(() => { }));
        Assert.False(pool.Wakeup(() => { }));
        Assert.False(pool.Wakeup((Action?)null));
        gate.Set();
        pool.Close(false);
    }

    [Fact]
    public void A_failing_task_goes_to_the_recorder_and_the_worker_carries_on()
    {
        var recorder = new RecordingErrorRecorder();
        var pool = new TaskThreadPool(1, 1, 1, 0, 60, true);
        pool.SetErrorRecorder(recorder);
        using var after = new ManualResetEventSlim(false);

        pool.Wakeup(() => throw new InvalidOperationException("boom"));
        // With a single worker this task can only run after the failing one is over, so the
        // message is already recorded when the event is set.
        pool.Wakeup(after.Set);

        Assert.True(after.Wait(Patience));
        Assert.Contains("InvalidOperationException: boom", recorder.Messages);
        pool.Close(false);
    }

    [Fact]
    public void Closing_runs_what_is_queued_and_then_refuses_work()
    {
        var pool = new TaskThreadPool(1, 1, 1, 0, 60, false);
        int ran = 0;
        // The short sleep keeps tasks waiting in the queue when Close is called.
        for (int i = 0; i < 5; i++)
            pool.Wakeup(() => { Thread.Sleep(10); Interlocked.Increment(ref ran); });

        pool.Close(false);
        Assert.Equal(5, ran);
        Assert.False(pool.Wakeup(() => { }));
        // A second Close must return without throwing.
        pool.Close(false);
    }

    [Fact]
    public void Closing_with_drop_discards_what_is_queued()
    {
        var pool = new TaskThreadPool(1, 1, 1, 0, 60, false);
        using var gate = new ManualResetEventSlim(false);
        using var running = new ManualResetEventSlim(false);
        int ran = 0;
        pool.Wakeup(() => { running.Set(); gate.Wait(); });
        Assert.True(running.Wait(Patience));
        for (int i = 0; i < 3; i++)
            pool.Wakeup(() => Interlocked.Increment(ref ran));

        using var closed = new ManualResetEventSlim(false);
        // Close blocks while the task is held, so it runs on another thread and leaves this one
        // free to open the gate.
        new Thread(() => { pool.Close(true); closed.Set(); }).Start();
        Assert.False(closed.Wait(100), "a foreground pool waits for its running task");
        gate.Set();
        Assert.True(closed.Wait(Patience));
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_worker_can_close_its_own_pool_without_waiting_for_itself()
    {
        var pool = new TaskThreadPool(1, 1, 1, 0, 60, false);
        using var closed = new ManualResetEventSlim(false);
        // If Close also waited for the calling worker, the event would never be set and the wait
        // below would run out.
        pool.Wakeup(() => { pool.Close(false); closed.Set(); });
        Assert.True(closed.Wait(Patience));
    }

    [Fact]
    public void An_idle_temporary_worker_retires_after_its_latency()
    {
        // With initial and perfect counts of 0, the worker started for a task has to be a
        // temporary one.
        var pool = new TaskThreadPool(0, 0, 2, 0, 1, true);
        using var ran = new ManualResetEventSlim(false);
        pool.Wakeup(ran.Set);
        Assert.True(ran.Wait(Patience));
        Assert.Equal(1, pool.Counts().temp);

        // Retirement raises no event here, so the count is polled.
        Assert.True(SpinWait.SpinUntil(() => pool.Counts().temp == 0, Patience));
        Assert.True(pool.Wakeup(() => { }), "the pool still takes work and starts a new worker");
        pool.Close(false);
    }
}
