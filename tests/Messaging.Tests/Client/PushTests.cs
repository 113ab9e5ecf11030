/*
 * Sends pushes through a local gate to a logged-in client and checks what its sink receives: which
 * method, with which arguments and how often. The constructor logs in with a recording sink, a
 * test pushes a payload built by Payload, and polling then waits on the sink's calls, the server's
 * count of answers or the client's status, because delivery runs on other threads. Further tests
 * cover kickouts and the control centre's routine, which closes a session whose last ping is too
 * old; those replace the clock to avoid real waiting.
 */
using com.zovn;
using com.zovn.msgpack;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Client;

public sealed class PushTests : IDisposable
{
    /// <summary>
    /// An odd number above 2^53 (9007199254740992), so a detour through a double would round it to
    /// ...996 and fail the equality checks.
    /// </summary>
    private const long From = 9_007_199_254_740_995;
    private readonly LocalQlx qlx = new();
    private readonly RecordingSink sink = new();
    private readonly QLXClient client;

    public PushTests() => client = qlx.LoggedIn(sink);

    public void Dispose()
    {
        client.Close();
        qlx.Dispose();
    }

    private static PayloadMap Chat => new() { { "source", "en" }, { "target", "de" }, { "sourceText", "hi" }, { "targetText", "hallo" } };

    /// <summary>
    /// The method decides the address fields: a peer push adds "to", a group push "gid", a room
    /// push "rid", and a broadcast, through the default arm, only has sender and mid. "from" and
    /// "mid" are present in every case, so tests can overwrite or remove them afterwards.
    /// </summary>
    private static PayloadMap Payload(string method, long mid, byte mtype, object? msg)
    {
        var payload = method switch
        {
            "pushmsg" => new PayloadMap { { "from", From }, { "to", LocalQlx.Uid }, { "mid", mid } },
            "pushgroupmsg" => new PayloadMap { { "gid", 55L }, { "from", From }, { "mid", mid } },
            "pushroommsg" => new PayloadMap { { "from", From }, { "rid", 66L }, { "mid", mid } },
            _ => new PayloadMap { { "from", From }, { "mid", mid } },
        };
        payload.Add("mtype", mtype);
        payload.Add("attrs", "a");
        payload.Add("mtime", 1_700_000_000_123L);
        payload.Add("msg", msg);
        return payload;
    }

    /// <summary>
    /// The caller reads the count before pushing; index "before" is then the first call recorded
    /// after that point, whatever its method.
    /// </summary>
    private (string method, object?[] args) NextCall(int before)
    {
        Eventually.True(() => sink.Calls.Count > before, "a sink call");
        return sink.Calls[before];
    }

    /// <summary>
    /// Columns are push method, type, payload, expected sink method and expected message; for a
    /// chat the last is the target text. Type 31 sent as text arrives as its UTF-8 bytes, type 32
    /// sent as bytes arrives as null, and types without a method of their own go to the message
    /// method for text or bytes.
    /// </summary>
    public static TheoryData<string, byte, object?, string, object?> FlatDecoding => new()
    {
        { "pushmsg", 30, Chat, "PushChat", "hallo" },
        { "pushgroupmsg", 30, Chat, "PushGroupChat", "hallo" },
        { "pushroommsg", 30, Chat, "PushRoomChat", "hallo" },
        { "pushbroadcastmsg", 30, Chat, "PushBroadcastChat", "hallo" },
        { "pushmsg", 32, "cmd", "PushCmd", "cmd" },
        { "pushroommsg", 32, new byte[] { 1 }, "PushRoomCmd", null },
        { "pushmsg", 31, "voice as text", "PushAudio", "voice as text"u8.ToArray() },
        { "pushgroupmsg", 31, new byte[] { 1, 2 }, "PushGroupAudio", new byte[] { 1, 2 } },
        { "pushmsg", 40, "image", "PushFile", "image" },
        { "pushbroadcastmsg", 50, "file", "PushBroadcastFile", "file" },
        { "pushmsg", 7, "multi", "PushMessage(text)", "multi" },
        { "pushroommsg", 35, new byte[] { 9 }, "PushRoomMessage(bytes)", new byte[] { 9 } },
        { "pushbroadcastmsg", 36, "video", "PushBroadcastMessage(text)", "video" },
    };

    [Theory]
    [MemberData(nameof(FlatDecoding))]
    public void Flat_sink_gets_each_type_through_its_method(string method, byte mtype, object? msg, string sinkMethod, object? message)
    {
        int before = sink.Calls.Count;
        qlx.Push(method, Payload(method, 42, mtype, msg));

        (string called, object?[] args) = NextCall(before);

        Assert.Equal(sinkMethod, called);
        Assert.Equal(From, args[0]);
        // Message, attrs and mtime are indexed from the end because a broadcast call has no target
        // id, which shifts the positions counted from the front.
        Assert.Equal(1_700_000_000_123L, args[^1]);
        Assert.Equal("a", args[^2]);
        object? delivered = args[^3];
        if (delivered is TranslatedMessage chat)
            Assert.Equal(("en", "de", "hi", message), (chat.source, chat.target, chat.sourceText, (object?)chat.targetText));
        else
            Assert.Equal(message, delivered);
        // A broadcast maps to -1, which skips the target check; the other kinds carry their user,
        // group or room id as the second argument.
        long xid = method switch { "pushmsg" => LocalQlx.Uid, "pushgroupmsg" => 55, "pushroommsg" => 66, _ => -1 };
        if (xid >= 0)
            Assert.Equal(xid, args[1]);
    }

    [Fact]
    public void A_chat_map_without_target_text_gives_an_empty_one()
    {
        int before = sink.Calls.Count;
        qlx.Push("pushmsg", Payload("pushmsg", 43, 30, new PayloadMap { { "sourceText", "only" } }));

        // A peer chat's arguments run from, to, mid, message, attrs, mtime, so the message is at
        // index 3.
        var chat = (TranslatedMessage)NextCall(before).args[3]!;

        Assert.Equal(("", "", "only", ""), (chat.source, chat.target, chat.sourceText, chat.targetText));
    }

    [Fact]
    public void A_chat_payload_that_is_not_a_map_is_recorded_and_dropped()
    {
        qlx.Push("pushmsg", Payload("pushmsg", 44, 30, "not a map"));

        // Waiting for the recorded failure shows that the push was handled, so the absence checked
        // next is not merely a push still on its way.
        Eventually.True(() => qlx.Recorder.Messages.Contains("ProcessChatMessage failed."), "the recorded failure");
        Assert.DoesNotContain(sink.Calls, call => call.method == "PushChat");
    }

    /// <summary>
    /// Both pushes carry mid 77. Only a second one with the same kind and the same sender counts as
    /// a repeat; changing either one lets it through.
    /// </summary>
    public static TheoryData<string, string, string, long, long, bool> Duplicates => new()
    {
        { "same sender and mid", "pushmsg", "pushmsg", From, From, false },
        { "another sender", "pushmsg", "pushmsg", From, From + 1, true },
        { "peer then group", "pushmsg", "pushgroupmsg", From, From, true },
        { "group then room", "pushgroupmsg", "pushroommsg", From, From, true },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void Repeats_reach_the_sink_once(string name, string firstMethod, string secondMethod, long firstFrom, long secondFrom, bool secondDelivered)
    {
        PayloadMap first = Payload(firstMethod, 77, 32, "one");
        first["from"] = firstFrom;
        PayloadMap second = Payload(secondMethod, 77, 32, "two");
        second["from"] = secondFrom;
        qlx.Push(firstMethod, first);
        // The first push must have landed before the second leaves, which settles which of the two
        // is the repeat.
        Eventually.True(() => sink.Calls.Count == 1, "the first push");

        qlx.Push(secondMethod, second);
        // A dropped push leaves nothing to wait for, so a broadcast sent behind it marks the point
        // by which it would have shown up. The totals are then first, second and marker (3), or
        // first and marker (2).
        qlx.Push("pushbroadcastmsg", Payload("pushbroadcastmsg", 78, 32, "marker"));

        Eventually.True(() => sink.Calls.Any(call => call.method == "PushBroadcastCmd"), "the marker push");
        Assert.Equal(secondDelivered ? 3 : 2, sink.Calls.Count);
    }

    [Fact]
    public void Duplicated_pushes_from_the_server_are_answered_twice_and_delivered_once()
    {
        qlx.Switch("duplicatePushes", "true");
        QlxServerTool.ServerConnection session = Assert.Single(qlx.Server.Sessions(LocalQlx.Uid));
        long answered = session.PushAnswers;

        // Push returns how many pushes the server sent: 2 while duplicates are switched on. Both
        // share mid 90, so the client answers each but delivers one.
        Assert.Equal(2, qlx.Push("pushmsg", Payload("pushmsg", 90, 32, "twice")));

        Eventually.True(() => session.PushAnswers == answered + 2, "both answers");
        Thread.Sleep(50);
        Assert.Single(sink.Calls, call => call.method == "PushCmd");
    }

    [Fact]
    public void A_push_without_mid_is_answered_but_not_delivered()
    {
        QlxServerTool.ServerConnection session = Assert.Single(qlx.Server.Sessions(LocalQlx.Uid));
        long answered = session.PushAnswers;
        PayloadMap payload = Payload("pushmsg", 1, 32, "x");
        payload.Remove("mid");

        qlx.Push("pushmsg", payload);

        Eventually.True(() => session.PushAnswers == answered + 1, "the answer");
        // The answer alone does not prove that delivery was skipped, so a stray sink call gets a
        // moment to appear.
        Thread.Sleep(50);
        Assert.Empty(sink.Calls);
    }

    [Fact]
    public void A_dropped_push_reaches_nothing()
    {
        // The value is a number of pushes to drop: the first send reports 0, the next reports 1,
        // and mid 92 in the sink shows which one arrived.
        qlx.Switch("dropPushes", "1");

        Assert.Equal(0, qlx.Push("pushmsg", Payload("pushmsg", 91, 32, "lost")));
        Assert.Equal(1, qlx.Push("pushmsg", Payload("pushmsg", 92, 32, "kept")));

        Eventually.True(() => sink.Calls.Count == 1, "the second push");
        Assert.Equal(92L, sink.Calls[0].args[2]);
    }

    [Fact]
    public void Kickout_closes_the_client_before_the_sink_hears_of_it()
    {
        QLXClient.ClientStatus? statusAtKickout = null;
        // The status is captured inside the callback because a later read would find Closed
        // whichever came first. The nullable start value keeps a callback that never ran apart
        // from a real status.
        sink.OnKickout = () => statusAtKickout = client.Status;

        qlx.Admin("kickout", ("uid", LocalQlx.Uid));

        Eventually.True(() => sink.Calls.Any(call => call.method == "Kickout"), "Kickout");
        Assert.Equal(QLXClient.ClientStatus.Closed, statusAtKickout);
        Eventually.True(() => sink.Calls.Any(call => call.method == "SessionClosed"), "SessionClosed");
        // A session ended by a kickout is reported with error code 0.
        Assert.Equal(0, sink.Calls.First(call => call.method == "SessionClosed").args[0]);
    }

    [Fact]
    public void Kickout_of_a_room_passes_the_room_id()
    {
        // Another odd id above 2^53, for the same precision check. Losing a room leaves the
        // session itself connected, unlike a full kickout.
        qlx.Admin("kickoutroom", ("uid", LocalQlx.Uid), ("rid", 9_007_199_254_740_999L));

        Eventually.True(() => sink.Calls.Count == 1, "KickoutRoom");
        Assert.Equal(("KickoutRoom", 9_007_199_254_740_999L), (sink.Calls[0].method, sink.Calls[0].args[0]));
        Assert.Equal(QLXClient.ClientStatus.Connected, client.Status);
    }

    /// <summary>
    /// The limit is inclusive: 119 seconds after a ping the session stays, at 120 it is closed. The
    /// first row covers a session that has had no ping from this test.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 119, true)]
    [InlineData(true, 120, false)]
    public void A_routine_pass_closes_a_session_pinged_120_seconds_ago(bool pinged, int secondsLater, bool alive)
    {
        long offset = 0;
        // The clock stands still so that the ping's age is exactly secondsLater; a running clock
        // could carry the 119-second case over the limit during the wait.
        long frozen = ClientEngine.GetCurrentMilliseconds();
        QLXClock.Milliseconds = () => frozen + Volatile.Read(ref offset);
        if (pinged)
        {
            QlxServerTool.ServerConnection session = Assert.Single(qlx.Server.Sessions(LocalQlx.Uid));
            long answered = session.PushAnswers;
            qlx.Admin("ping", ("uid", LocalQlx.Uid));
            // The ping must be handled before the offset moves, or its age would be measured from
            // the later time.
            Eventually.True(() => session.PushAnswers == answered + 1, "the ping's answer");
        }
        Assert.True(QLXControlCenter.RoutineRunning, "the routine runs for this session, whatever tests ran before");
        long passes = QLXControlCenter.RoutinePasses;
        Volatile.Write(ref offset, secondsLater * 1000L);

        if (alive)
        {
            // The pass under way when the clock moved may have read it before; the one after it cannot have.
            Eventually.True(() => QLXControlCenter.RoutinePasses >= passes + 2, "two passes of the routine", 4000);
            Assert.Equal(QLXClient.ClientStatus.Connected, client.Status);
        }
        else
        {
            Eventually.True(() => client.Status == QLXClient.ClientStatus.Closed, "the routine closing the session", 3000);
        }
    }
}
