/*
 * Checks the process-wide control centre: how long it keeps file gate clients, how it takes over
 * settings, and how its routine and session table behave. Clock, settings and control centre are
 * static, so the constructor installs a clock driven by a field and resets the centre, and Dispose
 * puts all three back for the tests that follow.
 */
using com.zovn;
using com.zovn.qlx;

namespace Messaging.Tests.Client;

public sealed class ControlCenterTests : IDisposable
{
    /// <summary>
    /// Time in seconds; the clock delegate reads this field on each call, so adding to it moves the
    /// clock.
    /// </summary>
    private long now = 2_000_000_000;

    public ControlCenterTests()
    {
        QLXClock.Milliseconds = () => now * 1000;
        QLXControlCenter.ResetForTests();
    }

    public void Dispose()
    {
        QLXClock.Milliseconds = ClientEngine.GetCurrentMilliseconds;
        QLXConfig.Config(new QLXConfig());
        QLXControlCenter.ResetForTests();
    }

    [Theory]
    [InlineData(149, true)]
    [InlineData(150, false)]
    public void File_gate_clients_are_forgotten_after_150_seconds_unused(int secondsLater, bool kept)
    {
        TCPClient client = TCPClient.Create("127.0.0.1:9", false);
        QLXControlCenter.ActiveFileGateClient("127.0.0.1:9", client);

        // The client was stamped when it was activated. At an age of 149 seconds the check keeps
        // it, at exactly 150 it is removed and the lookup gives null.
        now += secondsLater;
        QLXControlCenter.CheckFileGateClients();

        Assert.Equal(kept ? client : null, QLXControlCenter.FecthFileGateClient("127.0.0.1:9"));
    }

    [Fact]
    public void Init_copies_all_six_settings_and_without_one_changes_none()
    {
        var recorder = new Support.RecordingErrorRecorder();
        QLXControlCenter.Init(new QLXConfig
        {
            maxPingInterval = 1,
            globalConnectTimeout = 2,
            globalQuestTimeout = 3,
            fileClientHoldingSeconds = 4,
            defaultErrorRecorder = recorder,
            forceTriggerCallbackWhenAsyncMethodReturnFalse = true,
        });
        // Neither call carries a config, so the values set above must survive both.
        QLXControlCenter.Init(null);
        QLXControlCenter.Init();

        Assert.Equal((1, 2, 3, 4, true), (QLXConfig.lostConnectionAfterLastPingInSeconds, QLXConfig.globalConnectTimeoutSeconds,
            QLXConfig.globalQuestTimeoutSeconds, QLXConfig.fileGateClientHoldingSeconds, QLXConfig.triggerCallbackIfAsyncMethodReturnFalse));
        Assert.Same(recorder, QLXConfig.errorRecorder);

        // A config with default values is copied like any other: it turns the flag off and clears
        // the recorder, unlike a call without a config.
        QLXControlCenter.Init(new QLXConfig());
        Assert.False(QLXConfig.triggerCallbackIfAsyncMethodReturnFalse);
        Assert.Null(QLXConfig.errorRecorder);
    }

    [Fact]
    public void Closing_twice_does_nothing_the_second_time()
    {
        // The cast gives null a type, which selects the constructor that takes a quest processor.
        QLXControlCenter.RegisterSession(101, new QLXClient("127.0.0.1:9", 1, 2, (IQLXQuestProcessor?)null));
        Assert.True(QLXControlCenter.RoutineRunning, "the first registration starts the routine");

        QLXControlCenter.Close();
        Assert.False(QLXControlCenter.RoutineRunning);
        // Read after the first Close, so a pass that ends later would also break the comparison
        // below.
        long passes = QLXControlCenter.RoutinePasses;
        QLXControlCenter.Close();
        // Longer than one pass of the routine: a thread still running (or started again) would have made one.
        Thread.Sleep(1300);

        Assert.False(QLXControlCenter.RoutineRunning);
        Assert.Equal(passes, QLXControlCenter.RoutinePasses);
    }

    [Fact]
    public void A_session_never_pinged_is_not_closed_and_a_client_under_two_ids_is_tested_once()
    {
        var client = new QLXClient("127.0.0.1:9", 1, 2, (IQLXQuestProcessor?)null);
        QLXControlCenter.RegisterSession(101, client);
        QLXControlCenter.RegisterSession(102, client);

        QLXControlCenter.CheckSessions();
        // Removing one id leaves the client registered under the other, and removing the unknown
        // id 999 changes nothing.
        QLXControlCenter.UnregisterSession(101);
        QLXControlCenter.UnregisterSession(999);

        Assert.Equal([102L], QLXControlCenter.SessionsOf(client));
        // Registering started the routine, so it is stopped here.
        QLXControlCenter.Close();
    }
}
