/*
 * Checks how the shared client engine starts, refuses bad settings and shuts down, and what a
 * shutdown does to connections in different states. The engine is static, so a test that needs a
 * fresh one must call Close, then ResetAfterCloseForTests, then Init. Without the reset a closed
 * engine stays closed and refuses work, which the last test relies on.
 */
using System.Diagnostics;
using com.zovn;
using Transport.Tests.Support;

namespace Transport.Tests;

/// <summary>Closes and restarts the process-wide engine, so it runs alone, after the parallel tests.</summary>
[Collection(EngineLifecycleCollection.Name)]
public sealed class ClientEngineTests : IDisposable
{
    /// <summary>
    /// Never answers, so a quest sent to it stays pending until the engine closes.
    /// </summary>
    private readonly TestServer server = new() { Handler = (_, _) => { } };

    public void Dispose()
    {
        // Leaves a running engine with default settings for the tests that come after, whatever
        // state this test ended in.
        ClientEngine.Close();
        ClientEngine.ResetAfterCloseForTests();
        ClientEngine.Init();
        server.Dispose();
    }

    private static void Restart(Config? config = null)
    {
        ClientEngine.Close();
        ClientEngine.ResetAfterCloseForTests();
        ClientEngine.Init(config);
    }

    [Fact]
    public void Close_before_start_returns_at_once_and_the_first_start_takes_its_settings()
    {
        ClientEngine.Close();
        ClientEngine.ResetAfterCloseForTests();
        var watch = Stopwatch.StartNew();
        // The engine has been reset but not started, so there is nothing to wait for.
        ClientEngine.Close();
        Assert.True(watch.ElapsedMilliseconds < 100);

        ClientEngine.Init(new Config { globalQuestTimeoutSeconds = 7, maxPayloadSize = 1000 });
        // Init on a started engine changes nothing: the timeout stays 7, not 9.
        ClientEngine.Init(new Config { globalQuestTimeoutSeconds = 9 });
        Assert.Equal(7, ClientEngine.GlobalQuestTimeoutSeconds);
        Assert.Equal(1000, ClientEngine.MaxPayloadSize);
    }

    [Fact]
    public void Bad_pool_settings_fail_the_start_and_leave_the_engine_not_started()
    {
        ClientEngine.Close();
        ClientEngine.ResetAfterCloseForTests();
        // Starting with 3 threads while the preferred count is 2 is out of range.
        var config = new Config { taskThreadPoolConfig = new Config.TaskThreadPoolConfig { initThreadCount = 3, perfectThreadCount = 2 } };
        Assert.Throws<ArgumentOutOfRangeException>(() => ClientEngine.Init(config));
        // After the failed Init, RunTask itself starts the engine, so the failure must not leave
        // it half started or closed.
        Assert.True(ClientEngine.RunTask(() => { }), "the next use starts it with the defaults");
    }

    [Fact]
    public async Task Closing_the_engine_closes_every_connection_and_refuses_new_ones_at_once()
    {
        Restart();
        TCPClient live = TCPClient.Create(server.Endpoint, false);
        var liveClosed = new TaskCompletionSource<bool>();
        live.SetConnectionCloseDelegate((_, _, error) => liveClosed.TrySetResult(error));
        Assert.True(live.SyncConnect());
        var waiting = new AnswerProbe();
        // Sent on an established connection, so closing must report it as connection closed. The
        // quest queued below, on a connection still being made, must get invalid connection
        // instead.
        live.SendQuest(new Quest("wait"), waiting, 30);

        using var listener = new UnansweringListener();
        TCPClient connecting = TCPClient.Create("127.0.0.1", listener.Port, false);
        var connectResult = new TaskCompletionSource<bool>();
        connecting.SetConnectionConnectedDelegate((_, _, ok) => connectResult.TrySetResult(ok));
        connecting.AsyncConnect();
        var queued = new AnswerProbe();
        Assert.True(connecting.SendQuest(new Quest("queued"), queued, 30));

        ClientEngine.Close();
        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED), waiting.Once());
        // The delegate's error flag is false, since a shutdown counts as an orderly close.
        Assert.False(await liveClosed.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION), queued.Once());
        Assert.False(await connectResult.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        // Closed differs from not started: here RunTask refuses instead of starting the engine.
        Assert.False(ClientEngine.RunTask(() => { }));

        // Started after the waits above, so it times only the refusals, which must come far sooner
        // than the 30-second quest timeouts.
        var watch = Stopwatch.StartNew();
        TCPClient late = TCPClient.Create(server.Endpoint, false);
        var lateResult = new List<bool>();
        late.SetConnectionConnectedDelegate((_, _, ok) => lateResult.Add(ok));
        Assert.False(late.SyncConnect());
        // Read without waiting, so the connected delegate must have run, once, before SyncConnect
        // returned.
        Assert.Equal([false], lateResult);
        Assert.False(late.SendQuest(new Quest("refused"), new AnswerProbe(), 30));
        // The blocking send reports the refusal through an error answer, where the callback form
        // returns false.
        Assert.Equal(ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION, late.SendQuest(new Quest("blocking"), 30)!.ErrorCode());
        Assert.True(watch.ElapsedMilliseconds < 1000);
    }
}

/// <summary>
/// Test classes naming this collection run one after another and not alongside other collections,
/// which they need because they restart the engine that all connections share.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLifecycleCollection
{
    public const string Name = "Engine lifecycle";
}
