/*
 * Takes one request through each way it can end and compares what the callback form and the
 * blocking form report. Arrange first puts the client, the configuration or the server into the
 * state for an Ending, then the test makes the call and checks it against the shared Endings
 * table. Further tests cover a successful answer, the group calls, Bye and the lowest custom
 * message type. xUnit builds the class anew for each case, so closing the client or arming the
 * server in one does not carry over.
 */
using System.Collections.Concurrent;
using com.zovn;
using com.zovn.msgpack;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Operations;

/// <summary>The frame every operation shares, through one of them ("getroominfo"): each way it can end, in both forms.</summary>
public sealed class FrameTests : IDisposable
{
    private readonly LocalQlx qlx = new();
    private readonly QLXClient client;

    public FrameTests() => client = qlx.LoggedIn(new RecordingSink());

    public void Dispose()
    {
        client.Close();
        qlx.Dispose();
    }

    /// <summary>
    /// The first two endings fail before a quest is sent, so the async form returns false; the
    /// others fail after it has returned true.
    /// </summary>
    public enum Ending
    {
        NotConnected,
        NotConnectedWithTrigger,
        ErrorAnswer,
        ErrorAnswerWithoutCode,
        Unreadable,
        Deadline,
        ConnectionClosed,
    }

    /// <summary>
    /// Code -1 stands for no callback at all. Failed calls hand the callback empty texts, except
    /// that Unreadable keeps "open", which was read before the second key failed.
    /// </summary>
    public static TheoryData<Ending, bool, int, string?, string?> Endings => new()
    {
        // ending, async returns, code, texts given to the callback
        { Ending.NotConnected, false, -1, null, null },
        { Ending.NotConnectedWithTrigger, false, 20012, "", "" },
        { Ending.ErrorAnswer, true, 200021, "", "" },
        { Ending.ErrorAnswerWithoutCode, true, 10010, "", "" },
        { Ending.Unreadable, true, 20009, "open", "" },
        { Ending.Deadline, true, 20003, "", "" },
        { Ending.ConnectionClosed, true, 20002, "", "" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_async_form_calls_back_once(Ending ending, bool sent, int code, string? open, string? hidden)
    {
        Arrange(ending);
        var calls = new ConcurrentQueue<(string? open, string? hidden, int code)>();
        // The one-second timeout is what ends the Deadline case, whose answer the server drops.
        Assert.Equal(sent, client.GetRoomInfo((o, p, c) => calls.Enqueue((o, p, c)), 8, timeout: 1));
        if (code < 0)
        {
            Thread.Sleep(300);
            Assert.Empty(calls);
            return;
        }
        Eventually.True(() => !calls.IsEmpty, "the callback");
        // Time for a second callback to show up, which the comparison with a one-element list
        // would catch.
        Thread.Sleep(200);
        Assert.Equal([(open, hidden, code)], calls);
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_blocking_form_returns_the_code(Ending ending, bool sent, int code, string? open, string? hidden)
    {
        Arrange(ending);
        int result = client.GetRoomInfo(out string? publicInfo, out string? privateInfo, 8, timeout: 1);
        // Both unconnected endings give 20012 here, including the one listed as -1, since a
        // blocking call reports through its return value and needs no trigger setting.
        Assert.Equal(sent ? code : 20012, result);
        // Failure values of the blocking form are absent texts; what was read before a failed key is kept.
        Assert.Equal(ending == Ending.Unreadable ? "open" : null, publicInfo);
        Assert.Null(privateInfo);
    }

    [Fact]
    public void A_set_answer_reaches_both_forms()
    {
        qlx.Server.Store.SetTexts("room", 8, "o", "p");
        var done = new ManualResetEventSlim();
        (string?, string?) asyncTexts = default;
        // The texts are stored before the event is set, so they are complete once Wait returns.
        Assert.True(client.GetRoomInfo((o, p, _) => { asyncTexts = (o, p); done.Set(); }, 8));
        Assert.True(done.Wait(5000));
        Assert.Equal(("o", "p"), asyncTexts);
        Assert.Equal(0, client.GetRoomInfo(out string? open, out string? hidden, 8));
        Assert.Equal(("o", "p"), (open, hidden));
    }

    [Fact]
    public void The_group_twin_reports_absent_texts_when_not_connected()
    {
        // Without this setting a call that returns false would not call back. The group form then
        // passes null texts where the room form passes empty ones, while the public-info form
        // passes an empty text.
        QLXConfig.Config(new QLXConfig { forceTriggerCallbackWhenAsyncMethodReturnFalse = true });
        client.Close();
        var calls = new ConcurrentQueue<(string?, string?, int)>();
        var publicCalls = new ConcurrentQueue<(string, int)>();
        Assert.False(client.GetGroupInfo((o, p, c) => calls.Enqueue((o, p, c)), 4));
        Assert.False(client.GetGroupPublicInfo((o, c) => publicCalls.Enqueue((o, c)), 4));
        Eventually.True(() => !calls.IsEmpty && !publicCalls.IsEmpty, "both reports");
        Assert.Equal([(null, null, 20012)], calls);
        Assert.Equal([("", 20012)], publicCalls);
    }

    [Fact]
    public void Bye_says_goodbye_and_closes_and_without_a_session_only_closes()
    {
        // The blocking goodbye has finished on return, so the status is checked without polling;
        // the asynchronous one below needs a wait.
        client.Bye(async: false);
        Assert.Equal(QLXClient.ClientStatus.Closed, client.Status);
        Assert.NotNull(qlx.Server.LastQuest("bye"));

        QLXClient other = qlx.LoggedIn(new RecordingSink(), LocalQlx.OtherUid, LocalQlx.OtherToken);
        other.Bye();
        Eventually.True(() => other.Status == QLXClient.ClientStatus.Closed, "the asynchronous goodbye");
        // Counted after the first goodbye, so an equal count later shows that a closed client
        // sends no second one.
        int byes = qlx.Server.Served("A/bye");
        other.Bye();
        Assert.Equal(byes, qlx.Server.Served("A/bye"));
    }

    /// <summary>
    /// 50 is the last refused value and 51 the first accepted; 255 is the top of the byte range. A
    /// refusal leaves mtime at 0 and stores nothing in the history.
    /// </summary>
    [Theory]
    [InlineData(50, false)]
    [InlineData(51, true)]
    [InlineData(255, true)]
    public void Custom_message_types_start_above_50(int mtype, bool sent)
    {
        Assert.Equal(sent ? 0 : QlxErrorCode.QLX_EC_INVALID_MTYPE, client.SendMessage(out long mtime, LocalQlx.OtherUid, (byte)mtype, "x"));
        Assert.Equal(sent, mtime != 0);
        Assert.Equal(sent ? 1 : 0, qlx.Server.Store.History(1, LocalQlx.Uid, LocalQlx.OtherUid, true, 10, 0, 0, 0, null).Count);
        if (!sent)
            Assert.Contains("SendMesage interface require mtype large than 50, current mtype is 50", qlx.Recorder.Messages);
    }

    /// <summary>
    /// Has to run before the request, because the server-side endings shape how the coming
    /// "getroominfo" is answered.
    /// </summary>
    private void Arrange(Ending ending)
    {
        switch (ending)
        {
            case Ending.NotConnected:
                client.Close();
                break;
            case Ending.NotConnectedWithTrigger:
                QLXConfig.Config(new QLXConfig { forceTriggerCallbackWhenAsyncMethodReturnFalse = true });
                client.Close();
                break;
            case Ending.ErrorAnswer:
                qlx.Switch("errorCode", "getroominfo:200021");
                break;
            case Ending.ErrorAnswerWithoutCode:
                // An error answer that carries no code reaches the caller as 10010.
                qlx.Server.SetNextAnswer("getroominfo", new PayloadMap { { "ex", "no code" } }, error: true);
                break;
            case Ending.Unreadable:
                // "oinfo" is readable text but 3.5 is not, so reading stops at the second key with
                // 20009 and the first text is kept.
                qlx.Server.SetNextAnswer("getroominfo", new PayloadMap { { "oinfo", "open" }, { "pinfo", 3.5 } });
                break;
            case Ending.Deadline:
                qlx.Switch("dropAnswer", "getroominfo");
                break;
            case Ending.ConnectionClosed:
                qlx.Switch("badFrame", "closeMidFrame");
                break;
        }
    }
}
