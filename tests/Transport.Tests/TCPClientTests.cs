/*
 * Drives a TCPClient over loopback sockets and checks what its callbacks, delegates, blocking
 * sends and recorded messages report. xUnit builds a new instance for each test, so each has its
 * own server and recorder, and disposes it afterwards. A typical test connects, sends quests with
 * an AnswerProbe as the callback, and steers the replies through the server's Handler or a
 * ServerPeer. The server echoes payloads until Handler is replaced, so a test that needs silence
 * or special answers must set it before sending. Quest time-outs are in seconds, while the probes
 * wait in milliseconds.
 */
using System.Net;
using System.Net.Sockets;
using com.zovn;
using Transport.Tests.Support;

namespace Transport.Tests;

public sealed class TCPClientTests : IDisposable
{
    private readonly TestServer server = new();
    private readonly RecordingErrorRecorder recorder = new();

    /// <summary>
    /// Also closes the server's accepted connections, which ends those of tests that leave their
    /// client open.
    /// </summary>
    public void Dispose() => server.Dispose();

    /// <summary>
    /// Sets the recorder before connecting, so a failed connect is recorded too. Tests that need
    /// delegates or time-outs in place before the connect create their client themselves.
    /// </summary>
    private TCPClient Connected(bool autoConnect = false)
    {
        TCPClient client = TCPClient.Create(server.Endpoint, autoConnect);
        client.SetErrorRecorder(recorder);
        Assert.True(client.SyncConnect());
        return client;
    }

    private static Quest QuestWith(string method, params (string key, object? value)[] pairs)
    {
        var quest = new Quest(method);
        foreach ((string key, object? value) in pairs)
            quest.Param(key, value);
        return quest;
    }

    [Fact]
    public void A_quest_is_answered()
    {
        TCPClient client = Connected();
        var probe = new AnswerProbe();
        // Uses the delegate overload, where the code comes straight from the client. Tests that
        // pass the probe itself get the code worked out in OnAnswer or OnException.
        Assert.True(client.SendQuest(QuestWith("echo", ("x", 42)), probe.Delegate, 5));

        (Answer? answer, int code) = probe.Once();
        Assert.Equal(0, code);
        Assert.Equal(42, answer!.Want<int>("x"));
        client.Close();
    }

    [Fact]
    public void Answers_are_matched_by_number_whatever_their_order()
    {
        var quests = new List<ReceivedFrame>();
        // Holds back the answers until three quests are in, then sends them in reverse: m2, m1,
        // m0. Each payload names its quest's method, so an answer matched by arrival order would
        // give probe 0 the text "m2".
        server.Handler = (peer, frame) =>
        {
            lock (quests)
            {
                quests.Add(frame);
                if (quests.Count < 3)
                    return;
                foreach (ReceivedFrame q in Enumerable.Reverse(quests))
                    peer.Send(ServerFrames.Answer(q.SeqNum, Payloads.Map(("m", q.Method)), error: false));
            }
        };
        TCPClient client = Connected();
        var probes = new[] { new AnswerProbe(), new AnswerProbe(), new AnswerProbe() };
        for (int i = 0; i < 3; i++)
            client.SendQuest(new Quest("m" + i), probes[i], 5);

        for (int i = 0; i < 3; i++)
            Assert.Equal("m" + i, probes[i].Once().answer!.Want<string>("m"));
        client.Close();
    }

    [Fact]
    public async Task Answers_split_into_single_bytes_or_sent_together_are_all_read()
    {
        // The server stays silent, so the test alone decides which bytes are sent and when.
        server.Handler = (_, _) => { };
        TCPClient client = Connected();
        // The accept loop runs on its own, so the peer may not exist yet when SyncConnect returns;
        // this waits for it.
        ServerPeer peer = await server.NextPeerAsync();
        var probes = Enumerable.Range(0, 4).Select(_ => new AnswerProbe()).ToArray();
        foreach (AnswerProbe probe in probes)
            client.SendQuest(new Quest("q"), probe, 5);
        var seqs = new List<uint>();
        // Frames are read in the order they were sent, so seqs[i] belongs to probes[i], which the
        // final loop relies on.
        for (int i = 0; i < 4; i++)
            seqs.Add((await peer.NextFrameAsync()).SeqNum);

        byte[] first = ServerFrames.Answer(seqs[0], Payloads.Map(("n", 0)), error: false);
        foreach (byte b in first)
        {
            // The server's socket has NoDelay set and the loop pauses after each byte, so the
            // client is likely to read the header as well as the payload in fragments.
            peer.Send([b]);
            await Task.Delay(1);
        }
        // The index restarts at 0 after Skip(1), so i + 1 lines it up again: seqs[1] gets n = 1
        // and seqs[3] gets n = 3. One send then carries three whole frames.
        byte[] together = [.. seqs.Skip(1).SelectMany((s, i) => ServerFrames.Answer(s, Payloads.Map(("n", i + 1)), error: false))];
        peer.Send(together);

        for (int i = 0; i < 4; i++)
            Assert.Equal(i, probes[i].Once().answer!.Want<int>("n"));
        client.Close();
    }

    [Fact]
    public async Task A_quest_past_its_deadline_is_told_20003_and_its_late_answer_is_dropped()
    {
        server.Handler = (_, _) => { };
        TCPClient client = Connected();
        ServerPeer peer = await server.NextPeerAsync();
        var probe = new AnswerProbe();
        client.SendQuest(new Quest("slow"), probe, 1);
        ReceivedFrame quest = await peer.NextFrameAsync();

        // Next is used instead of Once because the check for a second call has to come after the
        // late answer has been sent.
        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT), probe.Next(4000));
        // The late answer goes out before the answer to "after" on the same connection. TCP keeps
        // that order, so once check has been called the client has already read the late one, and
        // probe must still hold a single call.
        peer.Send(ServerFrames.Answer(quest.SeqNum, Payloads.Map(("late", true)), error: false));
        var check = new AnswerProbe();
        client.SendQuest(new Quest("after"), check, 5);
        peer.Send(ServerFrames.Answer((await peer.NextFrameAsync()).SeqNum, Payloads.Map(), error: false));
        check.Once();
        Assert.Single(probe.Calls);
        Assert.True(client.IsConnected());
        client.Close();
    }

    [Fact]
    public void A_negative_time_out_expires_at_the_next_pass()
    {
        server.Handler = (_, _) => { };
        TCPClient client = Connected();
        var probe = new AnswerProbe();
        // A negative time-out puts the deadline in the past, unlike 0, which selects a default.
        // The 2500 ms wait leaves room for the client's periodic pass to come round.
        client.SendQuest(new Quest("never"), probe, -1);
        Assert.Equal(ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT, probe.Once(2500).code);
        client.Close();
    }

    [Fact]
    public void Deadlines_are_whole_seconds_and_a_shared_callback_is_told_once_per_pass()
    {
        server.Handler = (_, _) => { };
        TCPClient client = Connected();
        TCPConnection connection = client.CurrentConnection!;
        // The clean-up is called by hand with times counted from here, so deadlines of up to 100
        // seconds are tested without waiting for them.
        long now = ClientEngine.GetCurrentSeconds();
        var shared = new AnswerProbe();
        client.SendQuest(new Quest("a"), shared, 100);
        client.SendQuest(new Quest("b"), shared, 100);
        var byEngineDefault = new AnswerProbe();
        // A time-out of 0 takes the default, which the passes below bracket: the quest still waits
        // at now + 4 and has expired at now + 6.
        client.SendQuest(new Quest("c"), byEngineDefault, 0);

        connection.CleanTimeoutedCallbacks(now + 4);
        Assert.Empty(shared.Calls);
        Assert.Empty(byEngineDefault.Calls);
        connection.CleanTimeoutedCallbacks(now + 6);
        Assert.Equal(ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT, byEngineDefault.Once().code);
        Assert.Empty(shared.Calls);
        // Both quests of the shared callback expire in this one pass. Once fails on a second call,
        // so the callback must be told once for the pair and not once for each quest.
        connection.CleanTimeoutedCallbacks(now + 101);
        Assert.Equal(ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT, shared.Once().code);
        client.Close();
    }

    [Fact]
    public void Closing_the_client_tells_each_waiting_quest_20002_once()
    {
        server.Handler = (_, _) => { };
        TCPClient client = Connected();
        var shared = new AnswerProbe();
        client.SendQuest(new Quest("a"), shared, 30);
        client.SendQuest(new Quest("b"), shared, 30);

        client.Close();
        // Closing calls the callback once for each quest, so the shared probe gets two calls here,
        // where a time-out pass gives it one.
        shared.Next();
        shared.Next();
        // Leaves time for an unwanted third call to arrive before the count is checked.
        Thread.Sleep(200);
        Assert.Equal(2, shared.Calls.Count);
        Assert.All(shared.Calls, c => Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED), c));
        Assert.False(client.IsConnected());
    }

    [Fact]
    public async Task The_close_delegate_reports_a_user_close_as_not_caused_by_error()
    {
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        var closed = new TaskCompletionSource<(long, string, bool)>();
        // Both delegates are set before the connect, which is why this test does not use
        // Connected.
        client.SetConnectionCloseDelegate((id, endpoint, error) => closed.TrySetResult((id, endpoint, error)));
        long connectedId = 0;
        client.SetConnectionConnectedDelegate((id, _, _) => connectedId = id);
        Assert.True(client.SyncConnect());
        client.Close();

        // The expected tuple is built before the await, so the connected delegate must have stored
        // the id by the time Close returns.
        Assert.Equal((connectedId, server.Endpoint, false), await closed.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        // Rules out a match on 0, the value left if the connected delegate never ran or reported
        // no id.
        Assert.NotEqual(0, connectedId);
    }

    /// <summary>
    /// Each row holds a name, the peer's last bytes, whether the client should blame an error, and
    /// the end of the recorded message, or null if none is checked. The mid-frame row keeps 14
    /// bytes: the 12-byte header and half of the 4-byte sequence number.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, bool, string?> PeerEndings => new()
    {
        { "peer closes", () => [], false, null },
        { "peer closes mid-frame", () => ServerFrames.Answer(1, Payloads.Map(("n", 1)), false)[..14], false, null },
        {
            "bad magic", () => [.. "ZOVX"u8, 1, 0x80, 2, 0, 1, 0, 0, 0], true,
            "error: Package is not ZOVN package, magic code mismatched.. Connection will be closed."
        },
        { "undecodable payload", () => ServerFrames.Answer(1, [0x92, 0x01, 0x02], false), true, "exception. Connection will be closed." },
    };

    [Theory]
    [MemberData(nameof(PeerEndings))]
    public async Task What_the_peer_does_to_end_the_connection_fails_waiting_quests_with_20002_once(
        string name, Func<byte[]> lastBytes, bool causedByError, string? recorded)
    {
        server.Handler = (_, _) => { };
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        client.SetErrorRecorder(recorder);
        var closed = new TaskCompletionSource<bool>();
        client.SetConnectionCloseDelegate((_, _, error) => closed.TrySetResult(error));
        Assert.True(client.SyncConnect());
        ServerPeer peer = await server.NextPeerAsync();
        var probe = new AnswerProbe();
        client.SendQuest(new Quest("wait"), probe, 30);
        // Waits until the quest has reached the server, so it is surely waiting for an answer when
        // the connection ends.
        await peer.NextFrameAsync();

        peer.Send(lastBytes());
        // In the error rows the peer stays open, so the client has to close the connection by
        // itself because of the bytes it read.
        if (!causedByError)
            peer.Close();

        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED), probe.Once());
        Assert.Equal(causedByError, await closed.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(TCPClient.ClientStatus.Closed, client.Status());
        // The recorder gets a prefix naming the endpoint, and the row supplies only what follows
        // it.
        if (recorded is not null)
            Assert.Contains(recorder.Messages, m => m == "Processing received data from " + server.Endpoint + " " + recorded);
    }

    [Fact]
    public async Task A_frame_left_incomplete_past_the_quest_time_out_closes_the_connection_so_a_new_one_is_answered()
    {
        // Cut inside the sequence number, so the client has a full header but can never complete
        // the frame.
        byte[] partialAnswer = ServerFrames.Answer(1, Payloads.Map(("n", 1)), false)[..14];
        var stalledPeers = new HashSet<ServerPeer>();
        server.Handler = (peer, frame) =>
        {
            // Add returns true only the first time, so a peer sends the partial frame once and
            // then ignores all further quests. A peer from a new connection is not in the set and
            // echoes as usual.
            if (frame.Method == "stall" && stalledPeers.Add(peer))
                peer.Send(partialAnswer);
            else if (!stalledPeers.Contains(peer))
                TestServer.EchoAnswer(peer, frame);
        };
        TCPClient client = TCPClient.Create(server.Endpoint, autoConnect: true);
        client.SetErrorRecorder(recorder);
        // This limits how long a frame may stay incomplete. The quests themselves have 30 seconds,
        // so the code they get must come from the close and not from their own deadlines.
        client.QuestTimeout = 1;
        var closed = new TaskCompletionSource<bool>();
        client.SetConnectionCloseDelegate((_, _, error) => closed.TrySetResult(error));
        var stalled = new AnswerProbe();
        var later = new AnswerProbe();
        // No connect call is needed: with autoConnect on, the first send starts the connection and
        // "later" shares it.
        client.SendQuest(new Quest("stall"), stalled, 30);
        client.SendQuest(new Quest("later"), later, 30);

        // The limit is one whole second past the second the frame began in: closed within about 3 s.
        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED), stalled.Once(4000));
        // This quest did nothing wrong, but it waits on the same connection and so fails with it.
        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED), later.Once());
        Assert.True(await closed.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Contains(recorder.Messages, m => m.StartsWith("Receiving a frame from " + server.Endpoint + " stalled: it is still incomplete after ", StringComparison.Ordinal));

        var retried = new AnswerProbe();
        // Sending on the closed client makes it connect again. The server sees a new peer and
        // echoes n = 2, which shows that the client recovers without a call to reconnect.
        Assert.True(client.SendQuest(QuestWith("later", ("n", 2)), retried, 30));
        Assert.Equal(2, retried.Once().answer!.Want<int>("n"));
    }

    [Fact]
    public async Task A_frame_that_arrives_slowly_but_within_the_time_out_is_read()
    {
        server.Handler = (_, _) => { };
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        client.QuestTimeout = 2;
        Assert.True(client.SyncConnect());
        ServerPeer peer = await server.NextPeerAsync();
        var probe = new AnswerProbe();
        client.SendQuest(new Quest("slow"), probe, 30);
        ReceivedFrame quest = await peer.NextFrameAsync();
        byte[] answer = ServerFrames.Answer(quest.SeqNum, Payloads.Map(("n", 3)), false);

        peer.Send(answer[..14]);
        // The pause falls in the middle of the frame but stays under the 2-second limit: 1.2
        // seconds pass between the first 14 bytes and the rest.
        await Task.Delay(1200);
        peer.Send(answer[14..]);

        Assert.Equal(3, probe.Once().answer!.Want<int>("n"));
        Assert.True(client.IsConnected());
    }

    [Fact]
    public async Task A_refused_connect_reports_false_and_leaves_the_client_closed()
    {
        int port;
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            // Binding to port 0 makes the system pick a free port. The socket never listens and is
            // disposed before the connect, so the port is expected to refuse it.
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        TCPClient client = TCPClient.Create("127.0.0.1", port, false);
        client.SetErrorRecorder(recorder);
        var result = new TaskCompletionSource<(long, string, bool)>();
        client.SetConnectionConnectedDelegate((id, endpoint, connected) => result.TrySetResult((id, endpoint, connected)));

        Assert.False(client.SyncConnect());
        // A failed connect still calls the connected delegate, with id 0 and false.
        Assert.Equal((0L, "127.0.0.1:" + port, false), await result.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(TCPClient.ClientStatus.Closed, client.Status());
        Assert.Contains("Connect to 127.0.0.1:" + port + " failed. Due to SocketError: ConnectionRefused", recorder.Messages);
        // With autoConnect off, a send on the closed client is refused and does not start a new
        // connect.
        Assert.False(client.SendQuest(new Quest("x"), new AnswerProbe(), 5));
    }

    [Fact]
    public async Task A_connect_past_its_deadline_is_cancelled_and_its_waiting_quests_told_20012()
    {
        using var listener = new UnansweringListener();
        TCPClient client = TCPClient.Create("127.0.0.1", listener.Port, false);
        client.ConnectTimeout = 1;
        var result = new TaskCompletionSource<bool>();
        client.SetConnectionConnectedDelegate((_, _, connected) => result.TrySetResult(connected));
        // Returns while the connect is still pending, so the quest below is accepted and queued
        // even though autoConnect is off.
        client.AsyncConnect();
        var probe = new AnswerProbe();
        Assert.True(client.SendQuest(new Quest("queued"), probe, 30));

        // The quest has 30 seconds of its own, so this code can only come from the connect giving
        // up after 1 second.
        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION), probe.Once(4000));
        Assert.False(await result.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(TCPClient.ClientStatus.Closed, client.Status());
    }

    [Fact]
    public void Auto_connect_queues_the_quest_until_connected()
    {
        TCPClient client = TCPClient.Create(server.Endpoint, true);
        var probe = new AnswerProbe();
        // True means only that the quest was accepted; the connect it starts may still be under
        // way.
        Assert.True(client.SendQuest(QuestWith("first", ("n", 1)), probe, 5));
        Assert.Equal(1, probe.Once().answer!.Want<int>("n"));
        Assert.True(client.IsConnected());
        client.Close();
    }

    [Fact]
    public void A_quest_sent_from_the_connected_delegate_goes_out_once_connected()
    {
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        var probe = new AnswerProbe();
        // Starts as true so that the final check for false also proves that the delegate ran.
        bool connectedDuringDelegate = true;
        client.SetConnectionConnectedDelegate((_, _, _) =>
        {
            // The delegate runs before the client counts as connected. A quest sent from here must
            // be held and go out afterwards, not be refused.
            connectedDuringDelegate = client.IsConnected();
            client.SendQuest(QuestWith("hello", ("n", 7)), probe, 5);
        });
        Assert.True(client.SyncConnect());

        Assert.Equal(7, probe.Once().answer!.Want<int>("n"));
        Assert.False(connectedDuringDelegate);
        client.Close();
    }

    [Fact]
    public void Blocking_sends_return_the_answer_or_the_transport_code()
    {
        TCPClient client = Connected();
        Answer answer = client.SendQuest(QuestWith("sync", ("n", 3)), 5)!;
        Assert.False(answer.IsException());
        Assert.Equal(3, answer.Want<int>("n"));
        // A one-way quest has no answer to wait for, so the blocking send returns null.
        Assert.Null(client.SendQuest(new Quest("oneway", true), 5));
        client.Close();

        // On a closed client the blocking send returns an answer that carries the error code,
        // while the callback overload returns false and calls nothing.
        Answer closed = client.SendQuest(new Quest("closed"), 5)!;
        Assert.Equal(ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION, closed.ErrorCode());
    }

    [Fact]
    public void Closing_the_client_releases_a_blocking_send_with_20002()
    {
        server.Handler = (_, _) => { };
        TCPClient client = Connected();
        // Closes the client from another thread while this one is blocked in SendQuest. The
        // quest's 30 seconds are far longer than the 200 ms delay, so the close is what releases
        // it.
        using var timer = new Timer(_ => client.Close(), null, 200, Timeout.Infinite);
        Answer answer = client.SendQuest(new Quest("wait"), 30)!;
        Assert.True(answer.IsException());
        Assert.Equal(ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED, answer.ErrorCode());
    }

    [Fact]
    public void Blocking_sends_from_every_pool_worker_at_once_still_complete()
    {
        TCPClient client = Connected();
        const int senders = 8;
        using var done = new CountdownEvent(senders);
        int answered = 0;
        for (int i = 0; i < senders; i++)
        {
            // A for loop's variable is shared by all the lambdas it creates, so each sender needs
            // its own copy to compare its answer with.
            int n = i;
            // The sends block the engine's own workers. If an answer could be delivered only by
            // one of those blocked workers, the sends would run out their 5 seconds and the test
            // would fail.
            ClientEngine.RunTask(() =>
            {
                if (client.SendQuest(QuestWith("sync", ("n", n)), 5)!.Want<int>("n") == n)
                    Interlocked.Increment(ref answered);
                done.Signal();
            });
        }
        Assert.True(done.Wait(8000));
        Assert.Equal(senders, answered);
        client.Close();
    }

    [Fact]
    public void A_burst_of_quests_with_frames_larger_than_a_read_all_come_back_right()
    {
        TCPClient client = Connected();
        const int count = 400;
        var probes = new AnswerProbe[count];
        for (int i = 0; i < count; i++)
        {
            probes[i] = new AnswerProbe();
            Quest quest = QuestWith("burst", ("n", i));
            // True for i = 7, 107, 207 and 307. Their blobs of 100,007 to 100,307 bytes do not fit
            // the server's initial 64 KiB buffer, so these frames span several reads among many
            // small ones.
            if (i % 100 == 7)
                quest.Param("blob", new byte[100_000 + i]);
            Assert.True(client.SendQuest(quest, probes[i], 10));
        }

        for (int i = 0; i < count; i++)
        {
            // Once would wait 200 ms for silence on each probe, or 80 seconds for 400 of them, so
            // only the first call is checked.
            Answer answer = probes[i].Next(8000).answer!;
            Assert.Equal(i, answer.Want<int>("n"));
            if (i % 100 == 7)
                Assert.Equal(100_000 + i, Assert.IsType<byte[]>(answer.Want("blob")).Length);
        }
        client.Close();
    }

    [Fact]
    public void Quests_that_cannot_be_packed_are_told_10001()
    {
        TCPClient client = Connected();
        var unsupported = new AnswerProbe();
        client.SendQuest(QuestWith("bad", ("v", new object())), unsupported, 5);
        var longName = new AnswerProbe();
        // The header stores the name's length in one byte, so 255 bytes is the longest name; this
        // one has 256.
        client.SendQuest(new Quest(new string('m', 256)), longName, 5);
        var missing = new AnswerProbe();
        // A missing quest is reported with a code of its own, checked below, and not with the
        // 10001 of the other two.
        client.SendQuest(null!, missing, 5);

        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_PROTO_UNKNOWN_ERROR), unsupported.Once());
        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_PROTO_UNKNOWN_ERROR), longName.Once());
        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE), missing.Once());
        Assert.Contains("Send quest cannelled. Quest.Raw() exception.", recorder.Messages);
        // A quest that cannot be packed fails alone and leaves the connection open for others.
        Assert.True(client.IsConnected());
        client.Close();
    }

    [Fact]
    public async Task A_quest_whose_connection_closes_while_it_is_handed_over_is_told_20012()
    {
        var closed = new ManualResetEventSlim();
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        client.SetErrorRecorder(recorder);
        client.SetConnectionCloseDelegate((_, _, _) => closed.Set());
        Assert.True(client.SyncConnect());
        ServerPeer peer = await server.NextPeerAsync();

        // A lazy parameter is read while the quest is packed, after the client has handed it to its connection:
        // the peer hangs up right then, which makes the race between a send and a close happen every time.
        IEnumerable<int> ReadWhileThePeerHangsUp()
        {
            peer.Close();
            // Packing is held up here until the close delegate has run, so the packed quest always
            // meets a closed connection.
            closed.Wait(5000);
            yield return 1;
        }
        var probe = new AnswerProbe();
        // The quest was accepted while the connection was still open, so the send returns true and
        // the failure reaches only the callback.
        Assert.True(client.SendQuest(QuestWith("late", ("items", ReadWhileThePeerHangsUp())), probe, 5));

        // If the wait above had merely run out, the checks below would be about a different case.
        Assert.True(closed.IsSet, "the peer's hang-up did not close the connection");
        Assert.Equal((null, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION), probe.Once());
        Assert.Contains("Send Quest late on closed connection.", recorder.Messages);
    }

    [Fact]
    public void Without_a_connection_a_send_is_refused_and_the_callback_never_called()
    {
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        var probe = new AnswerProbe();
        Assert.False(client.SendQuest(new Quest("x"), probe, 5));
        // Gives a wrongly made call time to arrive before the probe is checked.
        Thread.Sleep(100);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Connection_ids_are_unique_across_connects()
    {
        var ids = new List<long>();
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        // The list is locked because the delegate may run on a thread other than the test's.
        client.SetConnectionConnectedDelegate((id, _, _) => { lock (ids) ids.Add(id); });
        for (int i = 0; i < 3; i++)
        {
            // The first round has no connection to replace, so SyncReconnect must also work as a
            // plain connect.
            Assert.True(client.SyncReconnect());
            client.SetConnectionConnectedDelegate((id, _, _) => { lock (ids) ids.Add(id); });
        }
        client.Close();
        // Three different ids are needed, so the test also fails if a round reports no id.
        Assert.Equal(3, ids.Distinct().Count());
        Assert.DoesNotContain(0L, ids);
    }

    /// <summary>
    /// Each row gives the text, the endpoint expected back and the expected exception; one of the
    /// last two is null. "::1:80" splits into host "::1" and port 80, as only the last colon
    /// counts.
    /// </summary>
    public static TheoryData<string, string?, Type?> Endpoints => new()
    {
        { "example.org:13321", "example.org:13321", null },
        { "::1:80", "::1:80", null },
        { "nocolon", null, typeof(ArgumentException) },
        { "host:abc", null, typeof(ArgumentException) },
        { "host:-1", null, typeof(ArgumentException) },
        { "host:70000", null, typeof(ArgumentOutOfRangeException) },
        { ":80", null, typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void Endpoint_texts_split_at_the_last_colon(string text, string? endpoint, Type? error)
    {
        // Creation and comparison are both inside the recorded call, so a wrong endpoint also
        // shows up as an exception and fails the null check.
        Exception? thrown = Record.Exception(() => Assert.Equal(endpoint, TCPClient.Create(text, false).Endpoint()));
        if (error is null)
        {
            Assert.Null(thrown);
            return;
        }
        // IsType demands the exact type. ArgumentOutOfRangeException derives from
        // ArgumentException, yet it passes only for the row with port 70000.
        Assert.IsType(error, thrown);
        if (text == "nocolon")
            Assert.StartsWith("Invalid endpoint: nocolon", thrown!.Message);
    }
}
