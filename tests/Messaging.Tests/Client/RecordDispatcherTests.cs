/*
 * Hands quests straight to a QLXMasterProcessor, with no server, and checks the QLXMessage records
 * that reach its sink. Make wires a dispatcher to a sink and an error recorder and gives it a
 * connection id; Deliver builds a quest, looks up the handler by method name and calls it
 * directly, so results are checked as soon as it returns. The tests cover building records by
 * type, recording unreadable payloads, ignoring other connections and rejecting unknown method
 * names.
 */
using System.Collections.Concurrent;
using com.zovn;
using com.zovn.msgpack;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Client;

/// <summary>The record-building dispatcher, driven through its handlers as the transport calls them.</summary>
public sealed class RecordDispatcherTests
{
    private const long Connection = 31;

    /// <summary>
    /// Overrides the record methods that the table names. A push routed to any other method leaves
    /// Calls empty, which fails a row that expects a record.
    /// </summary>
    private sealed class RecordSink : QLXQuestProcessor
    {
        public readonly ConcurrentQueue<(string method, QLXMessage message)> Calls = new();

        public override void PushMessage(QLXMessage message) => Calls.Enqueue((nameof(PushMessage), message));

        public override void PushGroupChat(QLXMessage message) => Calls.Enqueue((nameof(PushGroupChat), message));

        public override void PushChat(QLXMessage message) => Calls.Enqueue((nameof(PushChat), message));

        public override void PushAudio(QLXMessage message) => Calls.Enqueue((nameof(PushAudio), message));

        public override void PushRoomCmd(QLXMessage message) => Calls.Enqueue((nameof(PushRoomCmd), message));

        public override void PushBroadcastFile(QLXMessage message) => Calls.Enqueue((nameof(PushBroadcastFile), message));
    }

    private static (QLXMasterProcessor dispatcher, RecordSink sink, RecordingErrorRecorder recorder) Make()
    {
        var sink = new RecordSink();
        var dispatcher = new QLXMasterProcessor(sink);
        var recorder = new RecordingErrorRecorder();
        dispatcher.SetErrorRecorder(recorder);
        // Handlers drop quests from a connection with another id, so this has to be set before
        // anything is delivered.
        dispatcher.SetConnectionId(Connection);
        return (dispatcher, sink, recorder);
    }

    /// <summary>
    /// Adds just the target id that belongs to the method: "gid", "to" or "rid", and none for a
    /// broadcast. Passing another connection id imitates a push from an outdated gate.
    /// </summary>
    private static void Deliver(IQLXMasterProcessor dispatcher, string method, byte mtype, object? msg, long connection = Connection)
    {
        var quest = new Quest(method);
        if (method == "pushgroupmsg")
            quest.Param("gid", 5L);
        quest.Param("from", 3L);
        if (method == "pushmsg")
            quest.Param("to", 4L);
        if (method == "pushroommsg")
            quest.Param("rid", 6L);
        quest.Param("mid", 100L);
        quest.Param("mtype", mtype);
        quest.Param("attrs", "at");
        quest.Param("mtime", 1_700_000_000_000L);
        quest.Param("msg", msg);
        dispatcher.GetQuestProcessDelegate(method)!(connection, "gate", quest);
    }

    /// <summary>
    /// A null sink method means that no record may arrive. The target id is 4 for a user, 5 for a
    /// group, 6 for a room and 0 for a broadcast. Chat text is the target text, or the source text
    /// when that is missing, as in the "hi" row; audio text comes from "rt" in the JSON, and audio
    /// that is bytes or broken JSON gives no record.
    /// </summary>
    public static TheoryData<string, byte, object?, string?, long, string?, bool> Table => new()
    {
        { "pushmsg", 30, new PayloadMap { { "sourceText", "hi" }, { "targetText", "hallo" } }, "PushChat", 4, "hallo", false },
        { "pushgroupmsg", 30, new PayloadMap { { "sourceText", "hi" } }, "PushGroupChat", 5, "hi", false },
        { "pushmsg", 30, "not a map", null, 0, null, false },
        { "pushmsg", 31, "{\"sl\":\"en\",\"rt\":\"spoken\",\"du\":3}", "PushAudio", 4, "spoken", false },
        { "pushmsg", 31, new byte[] { 1 }, null, 0, null, false },
        { "pushmsg", 31, "not json", null, 0, null, false },
        { "pushroommsg", 32, "go", "PushRoomCmd", 6, "go", false },
        { "pushbroadcastmsg", 45, "file", "PushBroadcastFile", 0, "file", false },
        { "pushmsg", 7, "text", "PushMessage", 4, "text", false },
        { "pushmsg", 60, new byte[] { 7 }, "PushMessage", 4, null, true },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Records_are_built_by_type_and_go_to_the_kinds_method(string method, byte mtype, object? msg, string? sinkMethod, long toId, string? text, bool binary)
    {
        (QLXMasterProcessor dispatcher, RecordSink sink, _) = Make();

        Deliver(dispatcher, method, mtype, msg);

        if (sinkMethod is null)
        {
            Assert.Empty(sink.Calls);
            return;
        }
        (string called, QLXMessage message) = Assert.Single(sink.Calls);
        Assert.Equal(sinkMethod, called);
        Assert.Equal((3L, toId, mtype, 100L, "at", 1_700_000_000_000L), (message.fromUid, message.toId, message.mtype, message.mid, message.attrs, message.mtime));
        Assert.Equal(text, message.stringMessage);
        Assert.Equal(binary, message.binaryMessage is not null);
        // The extra info objects are tied to the type: translatedInfo exists for 30, audioInfo for
        // 31, and for other types both stay null.
        Assert.Equal(mtype == 30, message.translatedInfo is not null);
        Assert.Equal(mtype == 31, message.audioInfo is not null);
    }

    [Fact]
    public void Unreadable_payloads_are_recorded()
    {
        (QLXMasterProcessor dispatcher, _, RecordingErrorRecorder recorder) = Make();

        Deliver(dispatcher, "pushmsg", 30, 5);
        Deliver(dispatcher, "pushgroupmsg", 31, "{bad");

        // Comparing the whole list also shows that each bad payload is recorded once, and that the
        // audio failure quotes its input.
        Assert.Equal(["ProcessChatMessage failed.", "BuildAudioInfo failed. Json: {bad"], recorder.Messages);
    }

    [Fact]
    public void Pushes_and_pings_on_another_connection_are_dropped()
    {
        (QLXMasterProcessor dispatcher, RecordSink sink, _) = Make();
        // Counted in seconds, while the clock delegate returns milliseconds.
        long now = 1_000_000;
        QLXClock.Milliseconds = () => now * 1000;
        try
        {
            dispatcher.GetQuestProcessDelegate("ping")!(Connection + 1, "old gate", new Quest("ping"));
            Deliver(dispatcher, "pushmsg", 7, "stale", Connection + 1);
            // Had the other connection's ping been counted, 200 seconds of silence would pass the
            // 120-second limit and the session would be dead. Staying alive proves that the ping
            // was ignored.
            now += 200;

            Assert.True(dispatcher.ConnectionIsAlive());
            Assert.Empty(sink.Calls);
        }
        finally
        {
            // The clock is static, so the frozen one would otherwise stay in place for later
            // tests.
            QLXClock.Milliseconds = ClientEngine.GetCurrentMilliseconds;
        }
    }

    [Fact]
    public void Unknown_methods_have_no_handler()
    {
        Assert.Null(Make().dispatcher.GetQuestProcessDelegate("pushfile"));
    }
}
