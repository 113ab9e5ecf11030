using com.zovn;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Client;

/// <summary>
/// The client's own threads are background threads (a program ends when its Main returns), and the control
/// centre's routine starts again after a close.
/// </summary>
public sealed class ThreadLifetimeTests : IDisposable
{
    private readonly LocalQlx qlx = new(pingSeconds: 1);
    private long offset;

    public ThreadLifetimeTests() => QLXClock.Milliseconds = () => ClientEngine.GetCurrentMilliseconds() + Volatile.Read(ref offset);

    public void Dispose() => qlx.Dispose();

    /// <summary>Records the thread that tells the sink of a closed session.</summary>
    private sealed class ClosingThreadSink : QLXQuestProcessor
    {
        public readonly TaskCompletionSource<(string? name, bool background)> Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void SessionClosed(int ClosedByErrorCode) =>
            Closed.TrySetResult((Thread.CurrentThread.Name, Thread.CurrentThread.IsBackground));
    }

    [Fact]
    public async Task Operation_callbacks_run_on_background_workers()
    {
        QLXClient client = qlx.LoggedIn(new RecordingSink());
        var seen = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);

        Assert.True(client.DataGet((_, _) => seen.TrySetResult(Thread.CurrentThread.IsBackground), "key"));

        Assert.True(await seen.Task.WaitAsync(TimeSpan.FromSeconds(5)), "the callback ran on a foreground thread");
        client.Close();
    }

    [Fact]
    public async Task After_a_close_the_next_session_starts_the_routine_again_and_it_closes_silent_sessions()
    {
        QLXClient first = qlx.LoggedIn(new RecordingSink());
        QLXControlCenter.Close();
        Assert.False(QLXControlCenter.RoutineRunning);
        first.Close();

        var sink = new ClosingThreadSink();
        var second = new QLXClient(qlx.Dispatcher, LocalQlx.Pid, LocalQlx.Uid, sink);
        second.Login(out bool ok, LocalQlx.Token, 10);
        Assert.True(ok);
        Assert.True(QLXControlCenter.RoutineRunning);
        QlxServerTool.ServerConnection session = Assert.Single(qlx.Server.Sessions(LocalQlx.Uid));
        Eventually.True(() => session.PushAnswers >= 1, "an answered ping", 4000);
        qlx.Switch("stopPing", "true");

        Volatile.Write(ref offset, 125_000);

        // Only the routine's own pass closes the silent session here, on the routine's thread.
        Assert.Equal(("QLX.ControlCenter.RoutineThread", true), await sink.Closed.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(QLXClient.ClientStatus.Closed, second.Status);
    }
}
