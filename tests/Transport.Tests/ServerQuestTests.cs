/*
 * Checks how the client answers quests that the server sends, and how answers and failures reach
 * the client's own callbacks. For the server side, a handler is looked up by method name, the test
 * sends a quest frame through the connected peer and then inspects the frames that come back. A
 * two-way quest must yield exactly one answer whatever the handler does, and a one-way quest none.
 * Handlers run on the client's threads, so results reach the test through frames, the recorder or
 * thread-safe holders. AnswerCallbackTests needs no connection and calls the callback objects
 * directly.
 */
using com.zovn;
using com.zovn.msgpack;
using Transport.Tests.Support;

namespace Transport.Tests;

public sealed class ServerQuestTests : IDisposable
{
    /// <summary>
    /// The server's own handler does nothing, so the tests alone decide what is sent and read the
    /// client's frames from the peer.
    /// </summary>
    private readonly TestServer server = new() { Handler = (_, _) => { } };
    private readonly RecordingErrorRecorder recorder = new();
    /// <summary>
    /// Processor keeps a reference to this dictionary, so a test can add a handler of its own
    /// before it connects.
    /// </summary>
    private readonly Dictionary<string, QuestProcessDelegate> handlers = [];
    private readonly List<AsyncAnswer> kept = [];
    /// <summary>
    /// Filled on a client thread and read by the test, hence the concurrent queue.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<(bool advanced, bool deferred)> attempts = new();

    public ServerQuestTests()
    {
        handlers["answer"] = (_, _, quest) => Reply(quest, "answer");
        handlers["null"] = (_, _, _) => null;
        handlers["throw"] = (_, _, _) => throw new InvalidOperationException("handler failed");
        // The first answer goes out during the handler, a second early one is refused, and the
        // returned one is not sent. The peer therefore sees only "first".
        handlers["advance"] = (_, _, quest) =>
        {
            Assert.True(AdvanceAnswer.SendAnswer(Reply(quest, "first")));
            Assert.False(AdvanceAnswer.SendAnswer(Reply(quest, "again")));
            return Reply(quest, "second");
        };
        handlers["oneway"] = (_, _, quest) => Reply(quest, "ignored");
        // Only one deferred answer can be taken per quest, so the second Create gives null. Once
        // it is taken, returning null no longer counts as a lost answer. The 50 ms delay makes the
        // answer leave after the handler has returned, yet well within the 300 ms that AnswersTo
        // waits.
        handlers["async"] = (_, _, quest) =>
        {
            AsyncAnswer deferred = AsyncAnswer.Create()!;
            Assert.Null(AsyncAnswer.Create());
            Task.Run(async () =>
            {
                await Task.Delay(50);
                Assert.True(deferred.SendAnswer(Reply(quest, "later")));
                Assert.False(deferred.SendAnswer(Reply(quest, "twice")));
            });
            return null;
        };
        // Disposing a deferred answer that was never sent makes the client send an error answer in
        // its place.
        handlers["dropped"] = (_, _, _) =>
        {
            AsyncAnswer.Create()!.Dispose();
            return null;
        };
        handlers["ping"] = (_, _, quest) => Reply(quest, "pong");
        // Tries both ways of answering before the handler returns and stores the outcomes, so that
        // the test can assert them on its own thread.
        handlers["answer-early"] = (_, _, quest) =>
        {
            bool advanced = AdvanceAnswer.SendAnswer(Reply(quest, "advanced"));
            AsyncAnswer? deferred = AsyncAnswer.Create();
            deferred?.Dispose();
            attempts.Enqueue((advanced, deferred is not null));
            return null;
        };
    }

    public void Dispose() => server.Dispose();

    private static Answer Reply(Quest quest, string text)
    {
        var answer = new Answer(quest);
        answer.Param("r", text);
        return answer;
    }

    /// <summary>
    /// An unregistered name gives null, which the client answers as an unsupported method.
    /// </summary>
    private sealed class Processor(Dictionary<string, QuestProcessDelegate> handlers) : IQuestProcessor
    {
        public QuestProcessDelegate? GetQuestProcessDelegate(string method) => handlers.GetValueOrDefault(method);
    }

    /// <summary>
    /// The recorder and the processor are set before connecting, so that they are in place when the
    /// first quest arrives.
    /// </summary>
    private async Task<(TCPClient client, ServerPeer peer)> ConnectAsync(bool withProcessor = true)
    {
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        client.SetErrorRecorder(recorder);
        if (withProcessor)
            client.SetQuestProcessor(new Processor(handlers));
        Assert.True(client.SyncConnect());
        return (client, await server.NextPeerAsync());
    }

    /// <summary>
    /// Sends the server quest, then a two-way "ping" as a marker: whatever the client sent for the first
    /// quest arrives before the marker's answer (handlers run in parallel, so the marker is sent once the
    /// first quest has been handled).
    /// </summary>
    private static async Task<List<ReceivedFrame>> AnswersTo(ServerPeer peer, string method, bool oneWay, uint seq = 500)
    {
        peer.Send(ServerFrames.Quest(method, seq, oneWay, Payloads.Map(("in", 1))));
        // Leaves time for the handler and its deferred answer. A handler slower than this could be
        // overtaken by the marker, and its answer would be missed.
        await Task.Delay(300);
        peer.Send(ServerFrames.Quest("ping", 999, oneWay: false, Payloads.Map()));
        var frames = new List<ReceivedFrame>();
        while (true)
        {
            ReceivedFrame frame = await peer.NextFrameAsync();
            // The number 999 belongs to the marker, so a quest under test must not use it.
            if (frame.SeqNum == 999)
                return frames;
            frames.Add(frame);
        }
    }

    /// <summary>
    /// A code of 0 stands for an ordinary answer whose text is in "r"; any other code expects an
    /// error answer with that text in "ex". The false in the last row connects without a processor,
    /// so even a known method gets an error.
    /// </summary>
    public static TheoryData<string, bool, int, string> TwoWayCases => new()
    {
        { "answer", true, 0, "answer" },
        { "advance", true, 0, "first" },
        { "async", true, 0, "later" },
        { "null", true, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_ERROR, "Two way quest null lose an answer." },
        { "throw", true, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_ERROR, "Two way quest throw lose an answer." },
        { "dropped", true, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_ERROR, "No answer created by logic." },
        { "unknown", true, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_METHOD, "This method is not supported by client." },
        { "answer", false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE, "Client without quest processor." },
    };

    [Theory]
    [MemberData(nameof(TwoWayCases))]
    public async Task Every_two_way_server_quest_gets_exactly_one_answer(string method, bool withProcessor, int code, string text)
    {
        (TCPClient client, ServerPeer peer) = await ConnectAsync(withProcessor);
        ReceivedFrame answer = Assert.Single(await AnswersTo(peer, method, oneWay: false));

        Assert.Equal((FrameKind.Answer, 500u), (answer.Kind, answer.SeqNum));
        var payload = answer.DecodePayload();
        if (code == 0)
        {
            Assert.Equal(0, answer.Status);
            Assert.Equal(text, payload["r"]);
        }
        else
        {
            Assert.Equal(1, answer.Status);
            // The decoded number has the type of its wire form, such as ushort, so it is converted
            // before being compared with an int.
            Assert.Equal(code, Convert.ToInt32(payload["code"]));
            Assert.Equal(text, payload["ex"]);
        }
        client.Close();
    }

    /// <summary>
    /// The rows include an unknown method and a client without a processor, because an error answer
    /// would be just as wrong here as an ordinary one.
    /// </summary>
    public static TheoryData<string, bool> OneWayCases => new()
    {
        { "oneway", true },
        { "null", true },
        { "unknown", true },
        { "answer-early", true },
        { "oneway", false },
    };

    [Theory]
    [MemberData(nameof(OneWayCases))]
    public async Task A_one_way_server_quest_never_gets_an_answer(string method, bool withProcessor)
    {
        (TCPClient client, ServerPeer peer) = await ConnectAsync(withProcessor);
        Assert.Empty(await AnswersTo(peer, method, oneWay: true, seq: 0));
        client.Close();
    }

    [Fact]
    public async Task A_one_way_quest_can_be_neither_answered_early_nor_deferred()
    {
        (TCPClient client, ServerPeer peer) = await ConnectAsync();
        Assert.Empty(await AnswersTo(peer, "answer-early", oneWay: true, seq: 0));
        // Single also proves that the handler ran; without it, the empty frame list could simply
        // mean that nothing happened.
        Assert.Equal((false, false), Assert.Single(attempts));
        client.Close();
    }

    /// <summary>
    /// The peer's answer does not reveal these faults in full, so the recorder is checked too.
    /// WaitFor allows for the record being written after the answer was sent.
    /// </summary>
    [Theory]
    [InlineData("throw", "Run quest process for method: throw")]
    [InlineData("advance", "Answer created reduplicated for two way quest: advance")]
    public async Task Handler_faults_are_recorded(string method, string message)
    {
        (TCPClient client, ServerPeer peer) = await ConnectAsync();
        await AnswersTo(peer, method, oneWay: false);
        Assert.True(recorder.WaitFor(message));
        client.Close();
    }

    [Fact]
    public async Task An_answer_to_a_one_way_quest_is_recorded_not_sent()
    {
        (TCPClient client, ServerPeer peer) = await ConnectAsync();
        Assert.Empty(await AnswersTo(peer, "oneway", oneWay: true, seq: 0));
        Assert.True(recorder.WaitFor("Answer created for one way quest: oneway"));
        client.Close();
    }

    /// <summary>
    /// Relies on finalization: when the unsent answer is collected, the error answer must still go
    /// out, or the server would wait in vain.
    /// </summary>
    [Fact]
    public async Task A_deferred_answer_dropped_without_dispose_is_sent_when_collected()
    {
        handlers["forgotten"] = (_, _, _) =>
        {
            CreateAndForget();
            return null;
        };
        (TCPClient client, ServerPeer peer) = await ConnectAsync();
        peer.Send(ServerFrames.Quest("forgotten", 77, oneWay: false, Payloads.Map()));

        ReceivedFrame? answer = null;
        // Collection may need several rounds, so it is repeated up to 50 times with 50 ms pauses,
        // about 2.5 seconds. TryRead does not block, which lets the loop collect again.
        for (int i = 0; i < 50 && answer is null; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            if (peer.Received.TryRead(out ReceivedFrame? frame))
                answer = frame;
            else
                await Task.Delay(50);
        }
        Assert.NotNull(answer);
        Assert.Equal(77u, answer.SeqNum);
        Assert.Equal("No answer created by logic.", answer.DecodePayload()["ex"]);
        client.Close();
    }

    /// <summary>
    /// Without inlining, the reference lives only in this method's frame and is gone on return.
    /// Inlined into the handler, it could stay reachable for longer and delay the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CreateAndForget() => Assert.NotNull(AsyncAnswer.Create());

    /// <summary>
    /// Both calls depend on a quest being handled on the current thread of work; a plain test has
    /// none, so they report failure instead of throwing.
    /// </summary>
    [Fact]
    public void Outside_a_handler_there_is_nothing_to_answer()
    {
        Assert.Null(AsyncAnswer.Create());
        Assert.False(AdvanceAnswer.SendAnswer(new Answer(1u)));
    }

    [Fact]
    public async Task Handlers_get_the_connection_id_and_endpoint_of_their_connection()
    {
        // Carries the values from the handler's thread to the test, and the wait of five seconds
        // turns a handler that never runs into a failure.
        var seen = new TaskCompletionSource<(long, string)>();
        handlers["who"] = (id, endpoint, quest) =>
        {
            seen.TrySetResult((id, endpoint));
            return new Answer(quest);
        };
        long connectedId = 0;
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        client.SetQuestProcessor(new Processor(handlers));
        client.SetConnectionConnectedDelegate((id, _, _) => connectedId = id);
        Assert.True(client.SyncConnect());
        ServerPeer peer = await server.NextPeerAsync();
        peer.Send(ServerFrames.Quest("who", 1, oneWay: false, Payloads.Map()));

        Assert.Equal((connectedId, server.Endpoint), await seen.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        client.Close();
    }
}

public class AnswerCallbackTests
{
    /// <summary>
    /// With withCode false the key is missing altogether, which is a different case from a code
    /// that is present but unusable.
    /// </summary>
    private static Answer ErrorAnswer(object? code, bool withCode = true)
    {
        var payload = new PayloadMap();
        if (withCode)
            payload["code"] = code;
        return new Answer(1u, true, payload);
    }

    /// <summary>
    /// An error answer whose code is missing, zero, text or too large gets the type-convert code
    /// instead. Zero matters most, since the delegate would take it for success; 5,000,000,000 lies
    /// above the int maximum of 2,147,483,647.
    /// </summary>
    public static TheoryData<string, Answer, int> Answers => new()
    {
        { "ordinary", new Answer(1u), 0 },
        { "peer code 20014", ErrorAnswer((ushort)20014), 20014 },
        { "error without code", ErrorAnswer(null, withCode: false), ZovnErrorCode.ZOVN_EC_PROTO_TYPE_CONVERT },
        { "code zero", ErrorAnswer(0), ZovnErrorCode.ZOVN_EC_PROTO_TYPE_CONVERT },
        { "code as text", ErrorAnswer("x"), ZovnErrorCode.ZOVN_EC_PROTO_TYPE_CONVERT },
        { "code beyond int32", ErrorAnswer(5_000_000_000L), ZovnErrorCode.ZOVN_EC_PROTO_TYPE_CONVERT },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_delegate_gets_the_code_and_an_error_answer_never_reads_as_success(string name, Answer answer, int code)
    {
        var calls = new List<(Answer?, int)>();
        new AnswerDelegateCallback((a, c) => calls.Add((a, c))).OnAnswer(answer);
        Assert.Equal((answer, code), Assert.Single(calls));
    }

    /// <summary>
    /// The failure is reported before GetAnswer is called, so there is already a result to return
    /// and no wait. The built answer takes its sequence number, 9, from the quest, and the timeout
    /// code reads back as 20003.
    /// </summary>
    [Fact]
    public void A_blocking_callback_turns_a_local_failure_into_an_error_answer()
    {
        var quest = new Quest("q", false, 9u, []);
        var callback = new SyncAnswerCallback(quest);
        callback.OnException(null, ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT);
        Answer answer = callback.GetAnswer();
        Assert.Equal((true, 20003, 9u), (answer.IsException(), answer.ErrorCode(), answer.SeqNum()));
    }
}
