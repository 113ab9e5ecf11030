/*
 * Measures what a chat push costs a logged-in client in time and allocation, against a bare
 * connection that gets the same burst. Compare owns the engine and the temporary folder; Measure
 * starts the server and runs the rounds. In each round an admin connection requests one burst per
 * side through Burst, Timed wraps each side, and the medians are printed at the end. An IConsumer
 * decides when our side is done: CountingSink here, or another one that a caller hands to Compare
 * through its factory.
 */
using System.Diagnostics;
using com.zovn;
using com.zovn.msgpack;
using com.zovn.qlx;
using QlxServerTool;

namespace Veltrane.Bench.Messaging;

/// <summary>
/// Chat pushes from QlxServer over loopback, one in five a repeat, to a logged-in <see cref="QLXClient"/>
/// (every push answered, filtered and decoded, then consumed by the side under test), beside the same
/// frames to a plain <see cref="TCPClient"/> whose processor only answers. The server is the same for
/// both, in this process. "qlx-push" consumes with a counting sink; "chat-push" (ChatPushBench) carries
/// each push through the game's sink and chat module to a callback on the measuring thread.
/// </summary>
public static class QlxPushBench
{
    /// <summary>The side under test: the sink its client gets, and the wait until a burst's new pushes are all consumed.</summary>
    public interface IConsumer
    {
        IQLXQuestProcessor Sink { get; }

        /// <summary>Runs the burst and consumes its new pushes; false when they did not all arrive in time.</summary>
        bool Consume(Action burst, int expected, TimeSpan timeout);
    }

    /// <summary>
    /// Measure writes both users into the settings file with their own tokens, so that our client
    /// and the plain one can be logged in together and each burst can name its receiver by uid.
    /// </summary>
    private const long OursUid = 1001;
    private const long PeerUid = 1002;
    /// <summary>
    /// Goes to the server with each burst and also sets how many new pushes Measure expects, so the
    /// two cannot drift apart.
    /// </summary>
    private const int RepeatEvery = 5;

    public static void Run(BenchOptions options) => Compare(options, "qlx-push", 1.2, () => new CountingSink());

    /// <summary>
    /// Takes a factory because Measure needs a fresh consumer, with its count at zero, for each
    /// round. The target is only passed on to the printed result.
    /// </summary>
    public static void Compare(BenchOptions options, string name, double target, Func<IConsumer> newConsumer)
    {
        ClientEngine.Init();
        string folder = Directory.CreateTempSubdirectory(name + "-bench-").FullName;
        try
        {
            Measure(options, folder, name, target, newConsumer);
        }
        finally
        {
            // The transport engine stays up for the next benchmark of this run; it cannot start twice in a process.
            QLXControlCenter.Close();
            // Measure's using has disposed the server by now, even after an exception, so the
            // folder with its settings and database can go.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A failed login, burst or count throws, so a result is printed only when all rounds went
    /// through.
    /// </summary>
    private static void Measure(BenchOptions options, string folder, string name, double target, Func<IConsumer> newConsumer)
    {
        string settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, "{\"users\": [{\"pid\": 1, \"uid\": " + OursUid + ", \"token\": \"bench-a\"}, {\"pid\": 1, \"uid\": " + PeerUid + ", \"token\": \"bench-b\"}]}");
        using QlxServer server = QlxServer.Start(new QlxServerOptions { SettingsPath = settings, DatabasePath = Path.Combine(folder, "state.db"), PingSeconds = 3600 });
        TCPClient admin = TCPClient.Create(server.AdminEndpoint, true);
        // This one connection serves all the rounds, while our client is made anew in each.
        TCPClient peer = PlainClient(server);

        int count = options.Quick ? 40_000 : 200_000;
        int rounds = options.Quick ? 5 : 9;
        // Repeats must not reach the consumer, so they are taken off: a quick burst of 40,000 has
        // 8,000 repeats and leaves 32,000 to wait for, a full one of 200,000 leaves 160,000.
        int newPerBurst = count - count / RepeatEvery;
        long nextMid = 1;
        var ours = new List<double>();
        var theirs = new List<double>();
        var oursBytes = new List<double>();
        var theirsBytes = new List<double>();
        // Runs rounds + 1 times, since round 0 is thrown away. That leaves 5 or 9 samples, an odd
        // number, so Median has a true middle value.
        for (int round = 0; round <= rounds; round++)
        {
            IConsumer consumer = newConsumer();
            var client = new QLXClient(server.DispatcherEndpoint, 1, OursUid, consumer.Sink);
            if (client.Login(out bool ok, "bench-a", 10) != 0 || !ok)
                throw new InvalidOperationException("The bench client could not log in.");

            // The order alternates, so that neither side always runs on a machine the other has just warmed or loaded.
            (double seconds, double bytes) oursRun = default, peerRun = default;
            // Our time runs until Consume has seen the new pushes, not just until the server has
            // answered the burst. The peer's time below ends when Burst returns.
            Action runOurs = () => oursRun = Timed(() =>
            {
                long firstMid = nextMid;
                if (!consumer.Consume(() => Burst(admin, OursUid, firstMid, count), newPerBurst, TimeSpan.FromSeconds(60)))
                    throw new InvalidOperationException("Not all " + newPerBurst + " chats arrived.");
            });
            Action runPeer = () => peerRun = Timed(() => Burst(admin, PeerUid, nextMid, count));
            (round % 2 == 0 ? runOurs : runPeer)();
            (round % 2 == 0 ? runPeer : runOurs)();
            (double seconds, double bytes) = oursRun;
            (double peerSeconds, double peerBytes) = peerRun;
            // Moves on only after both sides have run, so both get the same mids within a round,
            // and the next round starts beyond them: 1, then 40,001 in a quick run.
            nextMid += count;
            client.Close();
            if (round == 0)
                continue; // warm-up
            ours.Add(seconds);
            theirs.Add(peerSeconds);
            oursBytes.Add(bytes);
            theirsBytes.Add(peerBytes);
        }
        peer.Close();
        admin.Close();

        // Divides by the whole burst, repeats included, because the client has to handle those
        // too. A median of 0.4 s over 200,000 pushes gives 2 us.
        double oursPerPush = Median(ours) / count * 1e6;
        double theirsPerPush = Median(theirs) / count * 1e6;
        Console.WriteLine(PairedMeasure.Line(name, "us/push", oursPerPush, "plain TCPClient", theirsPerPush, target));
        Console.WriteLine("alloc " + name + ": ours " + PairedMeasure.Format(Median(oursBytes) / count) + " B/push, plain TCPClient "
            + PairedMeasure.Format(Median(theirsBytes) / count) + " B/push (server and client in one process)");
    }

    /// <summary>
    /// Connects straight to the gate port, without the dispatcher that QLXClient is given, and
    /// sends the auth quest by hand. The returned connection is the caller's to close.
    /// </summary>
    private static TCPClient PlainClient(QlxServer server)
    {
        TCPClient peer = TCPClient.Create("127.0.0.1:" + server.GateAPort, false);
        // Set before connecting, so that no push can arrive without a processor to answer it.
        peer.SetQuestProcessor(new AnswerOnly());
        if (!peer.SyncConnect())
            throw new InvalidOperationException("The plain client could not connect.");
        var auth = new Quest("auth");
        auth.Param("pid", 1L);
        auth.Param("uid", PeerUid);
        auth.Param("token", "bench-b");
        auth.Param("version", "Marnu-" + QLXConfig.SDKVersion);
        Answer answer = peer.SendQuest(auth, 10)!;
        if (answer.IsException() || !answer.Get("ok", false))
            throw new InvalidOperationException("The plain client could not authenticate.");
        return peer;
    }

    /// <summary>
    /// Sends a single admin quest that describes the burst, and the server produces the pushes from
    /// it. The call blocks until that quest is answered, so a caller that must consume meanwhile
    /// has to run it on another thread.
    /// </summary>
    private static void Burst(TCPClient admin, long uid, long firstMid, int count)
    {
        var chat = new PayloadMap { { "source", "en" }, { "target", "de" }, { "sourceText", "hello there" }, { "targetText", "hallo" } };
        var payload = new PayloadMap { { "from", 77L }, { "rid", 5001L }, { "mid", firstMid }, { "mtype", (byte)30 }, { "attrs", "" }, { "mtime", 1_700_000_000_000L }, { "msg", chat } };
        var quest = new Quest("burst");
        quest.Param("uid", uid);
        quest.Param("method", "pushroommsg");
        quest.Param("payload", payload);
        quest.Param("count", count);
        quest.Param("repeatEvery", RepeatEvery);
        Answer answer = admin.SendQuest(quest, 120)!;
        if (answer.IsException())
            throw new InvalidOperationException("The burst failed: " + answer.Ex());
    }

    private static (double seconds, double bytes) Timed(Action job)
    {
        // Both allocation readings lie outside the clocked span, because a precise count is slow
        // to gather. The figure covers the whole process, so the server's allocations are in it as
        // well.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        long start = Stopwatch.GetTimestamp();
        job();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (seconds, GC.GetTotalAllocatedBytes(precise: true) - allocated);
    }

    /// <summary>
    /// Sorts the caller's list in place, so the order of the rounds is lost. It takes the element
    /// at Count / 2, index 2 of 5 or 4 of 9, and needs at least one value.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private sealed class AnswerOnly : IQuestProcessor
    {
        /// <summary>
        /// One shared delegate handles every method and replies without reading the payload, which
        /// keeps the peer's own cost low. The field has the name of the Answer type, but after new
        /// the name still means the type.
        /// </summary>
        private static readonly QuestProcessDelegate Answer = (_, _, quest) => new Answer(quest);

        public QuestProcessDelegate? GetQuestProcessDelegate(string method) => Answer;
    }

    /// <summary>Counts room chats; every other push is ignored.</summary>
    private sealed class CountingSink : IQLXQuestProcessor, IConsumer
    {
        private int chats;
        /// <summary>
        /// Starts at the largest int so that a push arriving before Consume has set the real number
        /// cannot raise the event; with 0, the first push would.
        /// </summary>
        private int expected = int.MaxValue;
        /// <summary>
        /// Stays set once raised and is not reset, so a sink is good for one burst only.
        /// </summary>
        private readonly ManualResetEventSlim allArrived = new(false);

        public IQLXQuestProcessor Sink => this;

        /// <summary>
        /// The burst runs on the calling thread while pushes are counted as they arrive, so the
        /// timeout covers only the wait after the burst has been answered.
        /// </summary>
        public bool Consume(Action burst, int expected, TimeSpan timeout)
        {
            // Must be written before the burst starts, since PushRoomChat compares its count with
            // it.
            Volatile.Write(ref this.expected, expected);
            burst();
            // Checks again for pushes counted before the new expected value was visible to them;
            // otherwise the wait could run out with everything already there.
            if (Volatile.Read(ref chats) >= expected)
                allArrived.Set();
            // The event says that enough arrived, the comparison that no more did: a repeat let
            // through makes 32,001 of 32,000 and gives false.
            return allArrived.Wait(timeout) && chats == expected;
        }

        public void PushRoomChat(long fromUid, long roomId, long mid, TranslatedMessage message, string attrs, long mtime)
        {
            // The increment is atomic, so pushes delivered on different threads are not lost.
            // Reaching the number more than once is harmless, as setting a set event changes
            // nothing.
            if (Interlocked.Increment(ref chats) >= Volatile.Read(ref expected))
                allArrived.Set();
        }

        /// <summary>
        /// The members below only satisfy the interface. A session that closes during a burst shows
        /// up in Consume as a count that stays short until the timeout.
        /// </summary>
        public void SessionClosed(int ClosedByErrorCode) { }
        public void Kickout() { }
        public void KickoutRoom(long roomId) { }
        public void PushMessage(long fromUid, long toUid, byte mtype, long mid, string message, string attrs, long mtime) { }
        public void PushGroupMessage(long fromUid, long groupId, byte mtype, long mid, string message, string attrs, long mtime) { }
        public void PushRoomMessage(long fromUid, long roomId, byte mtype, long mid, string message, string attrs, long mtime) { }
        public void PushBroadcastMessage(long fromUid, byte mtype, long mid, string message, string attrs, long mtime) { }
        public void PushMessage(long fromUid, long toUid, byte mtype, long mid, byte[] message, string attrs, long mtime) { }
        public void PushGroupMessage(long fromUid, long groupId, byte mtype, long mid, byte[] message, string attrs, long mtime) { }
        public void PushRoomMessage(long fromUid, long roomId, byte mtype, long mid, byte[] message, string attrs, long mtime) { }
        public void PushBroadcastMessage(long fromUid, byte mtype, long mid, byte[] message, string attrs, long mtime) { }
        public void PushChat(long fromUid, long toUid, long mid, TranslatedMessage message, string attrs, long mtime) { }
        public void PushGroupChat(long fromUid, long groupId, long mid, TranslatedMessage message, string attrs, long mtime) { }
        public void PushBroadcastChat(long fromUid, long mid, TranslatedMessage message, string attrs, long mtime) { }
        public void PushAudio(long fromUid, long toUid, long mid, byte[] message, string attrs, long mtime) { }
        public void PushGroupAudio(long fromUid, long groupId, long mid, byte[] message, string attrs, long mtime) { }
        public void PushRoomAudio(long fromUid, long roomId, long mid, byte[] message, string attrs, long mtime) { }
        public void PushBroadcastAudio(long fromUid, long mid, byte[] message, string attrs, long mtime) { }
        public void PushCmd(long fromUid, long toUid, long mid, string? message, string attrs, long mtime) { }
        public void PushGroupCmd(long fromUid, long groupId, long mid, string? message, string attrs, long mtime) { }
        public void PushRoomCmd(long fromUid, long roomId, long mid, string? message, string attrs, long mtime) { }
        public void PushBroadcastCmd(long fromUid, long mid, string? message, string attrs, long mtime) { }
        public void PushFile(long fromUid, long toUid, byte mtype, long mid, string? message, string attrs, long mtime) { }
        public void PushGroupFile(long fromUid, long groupId, byte mtype, long mid, string? message, string attrs, long mtime) { }
        public void PushRoomFile(long fromUid, long roomId, byte mtype, long mid, string? message, string attrs, long mtime) { }
        public void PushBroadcastFile(long fromUid, byte mtype, long mid, string? message, string attrs, long mtime) { }
    }
}
