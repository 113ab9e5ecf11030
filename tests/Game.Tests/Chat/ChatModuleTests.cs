/*
 * Queues chat results of several kinds on a ChatModule by hand and checks which of them one call
 * of Update hands out, and in what order. Each queued callback appends a short text to
 * m_delivered. Frame empties that list, runs one Update and returns a copy, so a test sees what a
 * single frame delivered. xUnit builds a new instance for each test, so no queued entry carries
 * over to the next one.
 */
using com.zovn.qlx;

namespace Veltrane.GameFramework.Tests.Chat;

/// <summary>The hand-over of chat results to the main thread, frame by frame.</summary>
public sealed class ChatModuleTests
{
    private readonly ChatModule m_module = new();
    private readonly List<string> m_delivered = [];

    /// <summary>
    /// The mid comes back as the callback's fifth argument, so the recorded text tells which push
    /// was delivered.
    /// </summary>
    private void Push(int mid) =>
        m_module.AddPushCallback((_, _, _, _, m, _, _, _) => m_delivered.Add("push " + m), 0, 3, 1, 66, mid, null, "", 0);

    private List<string> Frame()
    {
        // Clearing first limits the result to this frame. The copy is needed because the next call
        // clears the same list while a test still holds the earlier result.
        m_delivered.Clear();
        m_module.Update(0);
        return [.. m_delivered];
    }

    [Fact]
    public void A_burst_of_pushes_goes_out_a_hundred_a_frame_in_arrival_order()
    {
        for (int i = 0; i < 250; i++)
            Push(i);
        List<string> first = Frame();
        // Arrives while 150 pushes still wait. The third frame delivers only the 50 left of the
        // burst although a frame can carry 100, and 1000 goes out alone in the fourth.
        Push(1000);
        List<string> second = Frame();
        List<string> third = Frame();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "push " + i), first);
        Assert.Equal(Enumerable.Range(100, 100).Select(i => "push " + i), second);
        Assert.Equal(Enumerable.Range(200, 50).Select(i => "push " + i), third);
        Assert.Equal(["push 1000"], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void Each_kind_is_delivered_in_its_order_and_only_logins_and_unread_are_replaced()
    {
        // The kinds are added in the exact reverse of the expected delivery order, so the order of
        // adding cannot produce the right answer by chance.
        m_module.AddTranslateCallback((_, code, mid, _) => m_delivered.Add("translate " + mid), null, 0, "t", 0);
        m_module.AddHistoryCallback((_, _, _, _, _, _, _, xid, _) => m_delivered.Add("history " + xid), 0, 0, 0, 0, null, 0, 3, 66, 20);
        Push(1);
        m_module.AddEnterRoomCallback((_, room) => m_delivered.Add("room " + room), 0, 66);
        m_module.AddEnterRoomCallback((_, room) => m_delivered.Add("room " + room), 0, 67);
        m_module.AddUnreadCallback((_, _, code) => m_delivered.Add("unread " + code), null, null, 1);
        m_module.AddUnreadCallback((_, _, code) => m_delivered.Add("unread " + code), null, null, 2);
        m_module.AddDataGetCallback((value, _) => m_delivered.Add("data " + value), "a", 0);
        m_module.AddDataGetCallback((value, _) => m_delivered.Add("data " + value), "b", 0);
        m_module.AddLoginCallback((_, _, ok, _) => m_delivered.Add("login " + ok), 1, 2, false, 20003);
        m_module.AddLoginCallback((_, _, ok, _) => m_delivered.Add("login " + ok), 1, 2, true, 0);
        // A login without a callback must not replace the one waiting: the frame still delivers
        // "login True" from the call before.
        m_module.AddLoginCallback(null, 1, 2, false, 1);
        Assert.Equal(["login True", "data a", "data b", "unread 2", "room 66", "room 67", "push 1", "history 66", "translate t"], Frame());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_are_still_delivered()
    {
        // Queued ahead of push 8, so the exception is thrown before that push has its turn in the
        // same frame.
        m_module.AddPushCallback((_, _, _, _, _, _, _, _) => throw new InvalidOperationException("script error"), 0, 3, 1, 66, 7, null, "", 0);
        Push(8);
        List<string> delivered = [];
        Engine.Tests.FailureIsolation.LoggedAndTheOthersGoOn("the chat module's push queue", () => delivered = Frame(),
            Engine.LogLevel.Exception, "script error", () => delivered.SequenceEqual(["push 8"]));
    }

    [Fact]
    public void The_sink_forwards_chat_lines_and_notices_and_ignores_other_messages()
    {
        var pushes = new List<(int code, int type, long xid)>();
        // The first four calls must leave no trace. The four expected tuples belong, in order, to
        // the chat from 2, the broadcast, the closed session and the kick out of room 66.
        var sink = new ChatQuestProcessor((code, type, _, xid, _, _, _, _) => pushes.Add((code, type, xid)), m_module);
        sink.PushAudio(1, 2, 3, [1], "", 0);
        sink.PushRoomCmd(1, 66, 3, "cmd", "", 0);
        sink.PushFile(1, 2, 40, 3, "{}", "", 0);
        sink.PushRoomMessage(1, 66, 51, 3, "own type", "", 0);
        sink.PushChat(1, 2, 3, new TranslatedMessage(), "", 0);
        sink.PushBroadcastChat(1, 3, new TranslatedMessage(), "", 0);
        sink.SessionClosed(20002);
        sink.KickoutRoom(66);
        m_module.Update(0);
        Assert.Equal([(0, 1, 2L), (0, 4, 0L), (1, 0, 0L), (3, 0, 66L)], pushes);
    }

    [Fact]
    public void Nothing_queued_before_a_clear_is_delivered()
    {
        // Three different kinds are queued, so a clear that emptied only one queue would fail
        // here.
        Push(1);
        m_module.AddLoginCallback((_, _, _, _) => m_delivered.Add("login"), 1, 2, true, 0);
        m_module.AddHistoryCallback((_, _, _, _, _, _, _, _, _) => m_delivered.Add("history"), 0, 0, 0, 0, null, 0, 3, 66, 20);
        m_module.ClearCallback();
        Assert.Empty(Frame());
    }
}
