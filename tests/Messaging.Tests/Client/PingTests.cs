/*
 * Checks a session's liveness from both ends: it waits for answered pings, switches them off at
 * the server, then moves the client's clock forward and expects the session to count as dead and
 * be closed.
 */
using com.zovn;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Client;

public sealed class PingTests : IDisposable
{
    private readonly LocalQlx qlx = new(pingSeconds: 1);

    public void Dispose() => qlx.Dispose();

    [Fact]
    public void The_gate_pings_every_second_until_told_to_stop_and_the_session_then_goes_silent()
    {
        long offset = 0;
        QLXClock.Milliseconds = () => ClientEngine.GetCurrentMilliseconds() + Volatile.Read(ref offset);
        QLXClient client = qlx.LoggedIn(new RecordingSink());
        QlxServerTool.ServerConnection session = Assert.Single(qlx.Server.Sessions(LocalQlx.Uid));
        Eventually.True(() => session.PushAnswers >= 2, "two answered pings", 4000);

        qlx.Switch("stopPing", "true");
        // Longer than the one-second ping interval, so a ping already under way at the switch is
        // counted before the baseline is read.
        Thread.Sleep(1100);
        long answered = session.PushAnswers;
        Thread.Sleep(1500);

        Assert.Equal(answered, session.PushAnswers);
        Assert.True(client.ConnectionIsAlive());
        // 125 seconds exceeds the 120-second silence limit without any real waiting.
        Volatile.Write(ref offset, 125_000);
        Assert.False(client.ConnectionIsAlive());
        Eventually.True(() => client.Status == QLXClient.ClientStatus.Closed, "the routine closing the silent session", 3000);
    }
}
