/*
 * Drives the native bridge and the local notification scheduler inside a GameFixture, whose
 * Host.Step plays the frames. A native call answers its JSON text at once, while callbacks, due
 * notifications and launch intents reach their listeners only as frames are stepped. The schedule
 * is read through LocalNotificationService's static members, so the assertions on its whole
 * content need it to be empty when a test starts.
 */
using Engine.Platform;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Platform;

public sealed class NativeAndNotificationTests : IDisposable
{
    private readonly GameFixture m_game = new();

    public void Dispose() => m_game.Dispose();

    // Asking for a module makes the registry, as the game's first frame would.
    private static NativeManager Native => NativeManager.Instance!;

    private static LocalNotificationModule Notifications => LocalNotificationModule.Instance!;

    [Fact]
    public void Native_calls_answer_from_the_host_table_and_no_agent_means_error_0()
    {
        Assert.Equal("{\"error\":0,\"result\":\"linux\"}", Native.CallNativeMethodName("getPlatform"));
        // The name travels escaped and arrives whole: the host names it back exactly.
        using (var unknown = System.Text.Json.JsonDocument.Parse(Native.CallNativeMethodName("say \"hi\"")))
            Assert.Equal("unknown method_name \"say \"hi\"\"", unknown.RootElement.GetProperty("message").GetString());

        // A frame is stepped before the second call, so the bridge is asked once the agent node is
        // gone; the answer then has neither result nor message.
        EngineObject.Destroy(Node.Find(HostActivity.AgentNodeName));
        m_game.Host.Step();
        Assert.Equal("{\"error\":0}", Native.CallNative("{\"method_name\":\"getPlatform\"}"));
    }

    [Fact]
    public void Host_callbacks_reach_the_handler_on_a_later_frame_and_are_dropped_without_one()
    {
        var callbacks = new List<string>();
        // No handler is set yet, so this ping's callback is lost: the single entry at the end
        // shows it is not kept for the handler set below.
        Native.CallNativeMethodName("ping");
        m_game.Host.Step();

        Native.SetNativeCallback(callbacks.Add);
        Native.CallNativeMethodName("ping");
        Assert.Empty(callbacks);
        m_game.Host.Step();
        Assert.Equal(["{\"error\":0,\"method_name\":\"ping\",\"result\":\"pong\"}"], callbacks);
    }

    [Fact]
    public void Ids_count_from_one_after_each_clear_and_the_schedule_is_kept_in_the_data_folder()
    {
        Notifications.AddNotificationDelay("a", "m", 60, false, "i1");
        Notifications.AddNotificationDelay("b", "m", 60, true, "i2");
        Assert.Equal([1, 2], LocalNotificationService.Scheduled.Select(n => n.Id));
        Assert.All(LocalNotificationService.Scheduled, n => Assert.Equal(("Default", "gcm_small_icon", "gcm_big_icon"), (n.ChannelId, n.SmallIcon, n.LargeIcon)));
        Assert.Contains("\"intent\":\"i2\"", File.ReadAllText(LocalNotificationService.FilePath), StringComparison.Ordinal);

        // Clearing empties the schedule and restarts the ids, so "i3" gets 1 and not 3. Single()
        // on the channels also fails if an addition registers the default channel a second time.
        Notifications.ClearNotification();
        Notifications.AddNotificationDelay("c", "m", 60, false, "i3");
        Assert.Equal([1], LocalNotificationService.Scheduled.Select(n => n.Id));
        Assert.Equal("Default Channel", LocalNotificationService.Channels.Single().Name);
    }

    [Fact]
    public void A_time_of_day_already_past_stays_today_and_one_outside_the_clock_schedules_nothing()
    {
        // With the clock pinned at 9:30, 8:00 is ninety minutes past, yet the fire time stays on
        // the 26th.
        LocalNotification_Android.Instance.Now = () => new DateTime(2026, 12, 26, 9, 30, 0, DateTimeKind.Local);
        Notifications.AddNotificationTime("t", "m", 8, 0, 0, true, "x");
        Assert.Equal(new DateTime(2026, 12, 26, 8, 0, 0), LocalNotificationService.Scheduled.Single().FireTime);

        // Hour 24 and minute -1 are each refused, so the schedule still holds just the 8:00 entry.
        Notifications.AddNotificationTime("t", "m", 24, 0, 0, false, "x");
        Notifications.AddNotificationTime("t", "m", 8, -1, 0, false, "x");
        Assert.Single(LocalNotificationService.Scheduled);
        Assert.Contains(m_game.Log, e => e.Message.Contains("24:0:0 is not a time of day", StringComparison.Ordinal));
    }

    [Fact]
    public void A_notification_that_falls_due_while_the_game_runs_raises_event_10_with_its_intent()
    {
        var intents = new List<string>();
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.NOTIFICATION_LOCAL_RECEIVED, ScriptFunctions.From(a => { intents.Add((string)a[0]!); return null; }));
        Notifications.AddNotificationDelay("Troops", "Your troops are back", 1, false, "troops:7");
        Notifications.AddNotificationDelay("Later", "m", 3600, false, "later");

        // The one-second entry falls due during the wait and leaves the schedule as its event is
        // raised; the one an hour away stays.
        Assert.True(Engine.Tests.Assets.HostWait.Until(m_game.Host, () => intents.Count > 0));
        Assert.Equal(["troops:7"], intents);
        Assert.Equal(["later"], LocalNotificationService.Scheduled.Select(n => n.IntentData));
    }

    [Fact]
    public void An_opened_notification_waits_for_the_script_handler_then_raises_event_10_once()
    {
        var intents = new List<string>();
        // The intent is set before a listener exists, and three frames pass without using it up.
        // After RegisterFunc three more frames run, so a second raising would show as a second
        // entry.
        LocalNotificationService.LaunchIntent = "open:mail";
        m_game.Host.StepFrames(3);
        Assert.Empty(intents);

        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.NOTIFICATION_LOCAL_RECEIVED, ScriptFunctions.From(a => { intents.Add((string)a[0]!); return null; }));
        m_game.Host.StepFrames(3);
        Assert.Equal(["open:mail"], intents);
    }
}
