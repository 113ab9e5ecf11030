/*
 * Runs the listeners, tracks their connections and routes each incoming frame. The constructor
 * opens the ports, and for each one an AcceptLoop registers connections that hand their frames to
 * OnFrame. OnFrame counts client answers, sends admin quests to Admin, and passes the rest to
 * Dispatch, FileGate or GateQuest, whose answers leave through Reply, where the fault switches
 * act. A client normally asks the dispatcher for a gate, authenticates there, and only then
 * reaches Serve. Server pushes start from a Relay, a timer or an admin quest, and find their
 * sessions in the shared connections table.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using com.zovn;
using com.zovn.msgpack;

namespace QlxServerTool;

/// <summary>
/// A local messaging server on loopback, speaking the transport's frames: a dispatcher that says where
/// the gates are, gates A and B that authenticate users, ping them and push to them, and an admin port
/// through which tests and benchmarks inject pushes and flip the fault switches. Its rules are in README.md.
/// </summary>
public sealed partial class QlxServer : IDisposable
{
    private readonly QlxServerOptions options;
    /// <summary>
    /// Listen adds each socket here so that Dispose can close them all.
    /// </summary>
    private readonly List<Socket> listeners = [];
    /// <summary>
    /// Open connections of all listeners by id, authenticated or not. Entries are added on accept
    /// and removed by the Closed event, on different threads, hence the concurrent type.
    /// </summary>
    private readonly ConcurrentDictionary<long, ServerConnection> connections = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Lends its port to Dispatch for addresses that must be refused. It stays bound as long as the
    /// server lives, so no other program can take the port and start accepting there.
    /// </summary>
    private readonly Socket unreachableGate;
    private readonly Timer pingTimer;
    private readonly Timer? demoTimer;
    /// <summary>
    /// Keys are listener and method joined by a slash, such as "A/auth". OnFrame raises the count
    /// before the quest is handled, so failed quests count too.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> served = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> accepted = new(StringComparer.Ordinal);

    /// <summary>
    /// Order matters: store, words, users and switches are set up before the first Listen, because
    /// a listener accepts at once and its quests use them. A bad switch therefore throws before any
    /// port is open.
    /// </summary>
    private QlxServer(QlxServerOptions options)
    {
        this.options = options;
        Store = new QlxStore(options.DatabasePath);
        Words = new Words(options.ReadWords());
        // Without a configured folder, uploads go beside the database: /data/q.db gives
        // /data/uploads. GetFullPath comes first so that a bare file name also has a directory.
        uploadFolder = options.UploadFolder ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath))!, "uploads");
        Directory.CreateDirectory(uploadFolder);
        foreach ((long pid, long uid, string token) in options.ReadUsers())
            Store.SeedUser(pid, uid, token);
        foreach (string assignment in options.Switches)
        {
            if (!Switches.TrySet(assignment))
                throw new ArgumentException("Unknown fault switch or value: " + assignment);
        }

        // A configured port of 0 lets the system choose; Listen returns the port really bound,
        // which is the one to publish.
        DispatcherPort = Listen(IPAddress.Loopback, options.DispatcherPort, "dispatcher");
        GateAPort = Listen(IPAddress.Loopback, options.GateAPort, "A");
        GateBPort = Listen(IPAddress.Loopback, options.GateBPort, "B");
        AdminPort = Listen(IPAddress.Loopback, options.AdminPort, "admin");
        FileGatePort = Listen(IPAddress.Loopback, options.FileGatePort, "file");
        // Shares the label "A" with the IPv4 listener, so both count as one gate in Served,
        // Accepted and Open.
        GateAIPv6Port = Socket.OSSupportsIPv6 ? TryListen(IPAddress.IPv6Loopback, "A") : 0;
        // Bound but never listening: connecting to it is refused at once, as to a gate that is down.
        unreachableGate = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 takes any free port; Dispatch reads the number back from the socket.
        unreachableGate.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Both the first run and the repeats wait the full period, given in milliseconds: 30
        // seconds becomes 30000.
        pingTimer = new Timer(_ => PingAll(), null, options.PingSeconds * 1000, options.PingSeconds * 1000);
        if (options.Demo is DemoOptions demo)
            demoTimer = new Timer(_ => SendDemoLine(), null, demo.Seconds * 1000, demo.Seconds * 1000);
        // Done last, so whoever waits for the file finds the ports already listening.
        if (options.PortsFile is not null)
            WritePortsFile(options.PortsFile);
    }

    public QlxStore Store { get; }

    public Words Words { get; }

    public FaultSwitches Switches { get; } = new();

    public int DispatcherPort { get; }

    public int GateAPort { get; }

    public int GateBPort { get; }

    /// <summary>Gate A on ::1; 0 when the machine has no IPv6 loopback.</summary>
    public int GateAIPv6Port { get; }

    public int AdminPort { get; }

    /// <summary>The file gate, where uploads go with a token from "filetoken".</summary>
    public int FileGatePort { get; }

    public string DispatcherEndpoint => "127.0.0.1:" + DispatcherPort;

    public string AdminEndpoint => "127.0.0.1:" + AdminPort;

    public static QlxServer Start(QlxServerOptions options) => new(options);

    /// <summary>How many quests of a method a listener has had ("dispatcher/which", "A/auth", "B/auth").</summary>
    public int Served(string listenerAndMethod) => served.GetValueOrDefault(listenerAndMethod);

    /// <summary>How many connections a listener has accepted ("dispatcher", "A", "B", "admin", "file").</summary>
    public int Accepted(string listener) => accepted.GetValueOrDefault(listener);

    /// <summary>How many connections of a listener are open now.</summary>
    public int Open(string listener) => connections.Values.Count(c => c.Gate == listener && !c.IsClosed);

    /// <summary>The authenticated gate connections of a user.</summary>
    public IReadOnlyList<ServerConnection> Sessions(long uid) =>
        [.. connections.Values.Where(c => c.Uid == uid && !c.IsClosed && c.Gate is "A" or "B")];

    /// <summary>
    /// Accepting and the timers are stopped first so that no new work begins, then the connections
    /// are closed. The store goes last because quests on those connections use it.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        pingTimer.Dispose();
        demoTimer?.Dispose();
        foreach (Socket listener in listeners)
            listener.Dispose();
        unreachableGate.Dispose();
        foreach (ServerConnection connection in connections.Values)
            connection.Close();
        Store.Dispose();
    }

    /// <summary>
    /// Binds, starts listening and launches the accept loop without waiting for it, then returns
    /// the actual port. A port already in use throws SocketException, which fails the start for the
    /// fixed listeners and is caught only by TryListen.
    /// </summary>
    private int Listen(IPAddress address, int port, string gate)
    {
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, port));
        listener.Listen(128);
        listeners.Add(listener);
        _ = AcceptLoop(listener, gate);
        return ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Makes the listener optional: a failed bind gives 0, which Dispatch reads as "no IPv6 address
    /// to offer".
    /// </summary>
    private int TryListen(IPAddress address, string gate)
    {
        try
        {
            return Listen(address, 0, gate);
        }
        catch (SocketException)
        {
            return 0;
        }
    }

    private async Task AcceptLoop(Socket listener, string gate)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket = await listener.AcceptAsync(stop.Token);
                accepted.AddOrUpdate(gate, 1, (_, count) => count + 1);
                var connection = new ServerConnection(socket, gate, OnFrame);
                connections[connection.Id] = connection;
                // The connection is in the table and this handler attached before Start, so the
                // first frame finds it registered and an early close still removes it.
                connection.Closed += closed => connections.TryRemove(closed.Id, out _);
                connection.Start();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    /// <summary>
    /// Called for each frame a connection reads. Handlers run synchronously inside the try, so
    /// their parameter errors become error answers here; the admin path and Reply go on by
    /// themselves and are not awaited.
    /// </summary>
    private void OnFrame(ServerConnection connection, ServerFrame frame)
    {
        if (frame.IsAnswer)
        {
            // A client's answer to a push only raises the connection's count and is not matched to
            // a particular push. Burst watches that count.
            connection.CountPushAnswer();
            return;
        }
        Quest quest = frame.AsQuest();
        if (connection.Gate != "admin")
            served.AddOrUpdate(connection.Gate + "/" + quest.Method(), 1, (_, count) => count + 1);
        if (connection.Gate == "admin")
        {
            // Admin quests branch off before the fault switches, so a switch that breaks all
            // answers can still be turned off again.
            _ = Admin(connection, quest);
            return;
        }
        Answer? answer;
        try
        {
            // A forced error replaces the handler instead of following it, so a "sendmsg" failed
            // this way stores nothing and leaves any preset answer in place.
            int code = Switches.ErrorCode(quest.Method());
            if (code != 0)
                answer = Error(quest, code, "Fault switch errorCode for " + quest.Method() + ".");
            else
            {
                answer = connection.Gate switch
                {
                    "dispatcher" => Dispatch(quest),
                    "file" => FileGate(quest),
                    _ => GateQuest(connection, quest),
                };
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or OverflowException)
        {
            answer = Error(quest, ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE, e.Message);
        }
        // A one-way quest is carried out in full but gets no answer, not even an error.
        if (quest.IsTwoWay())
            _ = Reply(connection, quest, answer);
    }

    // The fault switches act here, on every answer of the dispatcher and the gates.
    private async Task Reply(ServerConnection connection, Quest quest, Answer? answer)
    {
        string method = quest.Method();
        // The wait holds up this answer alone. A later quest with no delay can be answered first,
        // so clients must match answers by sequence number and not by order.
        int delay = Switches.DelayMilliseconds(method);
        if (delay > 0)
            await Task.Delay(delay);
        // Checked before a bad frame is taken, so a dropped answer does not use one up.
        if (Switches.DropsAnswer(method))
            return;
        // A null answer from a handler still becomes an empty, successful one, so a two-way quest
        // is not left hanging.
        byte[] frame = (answer ?? new Answer(quest)).Raw();
        switch (Switches.TakeBadFrame())
        {
            case "magic":
                frame[0] = (byte)'X';
                connection.Send(frame);
                break;
            case "truncated":
                // Sends all but the last byte and keeps the connection open, so the reader is left
                // waiting for one more.
                connection.Send(frame.AsSpan(0, frame.Length - 1));
                break;
            case "garbage":
                // Keeps the first 16 bytes and the total length and overwrites the rest: in a
                // 50-byte frame 34 bytes change. MessagePack leaves 0xc1 unused, so the body
                // cannot be decoded.
                connection.Send([.. frame.AsSpan(0, 16), .. Enumerable.Repeat((byte)0xc1, frame.Length - 16)]);
                break;
            case "closeMidFrame":
                // Half the frame and then a close, so the client sees the stream end inside a
                // frame.
                connection.SendAndClose(frame.AsSpan(0, frame.Length / 2));
                break;
            default:
                connection.Send(frame);
                break;
        }
    }

    /// <summary>
    /// Tells a client where gate A is. Gate B is not offered here; clients learn of it through a
    /// redirect from "auth".
    /// </summary>
    private Answer Dispatch(Quest quest)
    {
        if (quest.Method() != "which")
            return Error(quest, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_METHOD, "The dispatcher answers \"which\" only.");
        if (quest.Want<string>("what") != "qlxGated" || quest.Get<string?>("proto", "tcp") != "tcp")
            return Error(quest, QlxErrorCodes.EmptyParameter, "The dispatcher knows tcp gates of qlxGated only.");
        string unreachable = Switches.Unreachable;
        int refusingPort = ((IPEndPoint)unreachableGate.LocalEndPoint!).Port;
        // The switch decides which address types fail. With "ipv4" only that type gets the
        // refusing port, while the IPv6 and domain answers still lead to gate A; with "all" the
        // IPv4 and domain answers are refused and IPv6 gets no endpoint.
        string endpoint = quest.Want<string>("addrType") switch
        {
            "ipv4" when unreachable == "emptyIPv4" => "",
            "ipv4" => "127.0.0.1:" + (unreachable is "ipv4" or "all" ? refusingPort : GateAPort),
            "ipv6" => GateAIPv6Port != 0 && unreachable != "all" ? "::1:" + GateAIPv6Port : "",
            "domain" => "localhost:" + (unreachable == "all" ? refusingPort : GateAPort),
            _ => "",
        };
        var answer = new Answer(quest);
        answer.Param("endpoint", endpoint);
        return answer;
    }

    /// <summary>
    /// Handles "auth" itself and lets other methods through to Serve only once the session is
    /// authenticated. Uid 0 is the mark of a connection that has not authenticated yet.
    /// </summary>
    private Answer GateQuest(ServerConnection connection, Quest quest)
    {
        if (quest.Method() != "auth")
            return connection.Uid == 0 ? Error(quest, QlxErrorCodes.Unauthorized, "Authenticate first.") : Serve(connection, quest);
        long pid = quest.Want<long>("pid");
        long uid = quest.Want<long>("uid");
        string token = quest.Want<string>("token");
        var answer = new Answer(quest);
        string redirect = Switches.Redirect;
        // Decided before the token is checked, so even a wrong token is redirected. "A" moves
        // clients from gate A to B, where they can log in; "loop" makes both gates point at each
        // other without end.
        if (redirect == "loop" || (redirect == "A" && connection.Gate == "A"))
        {
            answer.Param("ok", false);
            answer.Param("gate", "127.0.0.1:" + (connection.Gate == "A" ? GateBPort : GateAPort));
            return answer;
        }
        // An unknown user gets an error answer, while a wrong token gets a normal answer with "ok"
        // false. Clients have to handle the two differently.
        switch (Store.CheckToken(pid, uid, token))
        {
            case QlxStore.TokenCheck.UnknownUser:
                return Error(quest, QlxErrorCodes.InvalidPidOrUid, "Unknown project or user.");
            case QlxStore.TokenCheck.WrongToken:
                answer.Param("ok", false);
                answer.Param("gate", "");
                return answer;
        }
        // Pid is set first because a nonzero Uid is what makes the session visible to Sessions,
        // PingAll and Relay.
        connection.Pid = pid;
        connection.Uid = uid;
        Store.RecordLogin(pid, uid, connection.Gate);
        answer.Param("ok", true);
        return answer;
    }

    private void PingAll()
    {
        if (Switches.StopPing)
            return;
        // Sent straight to the connection and not through PushTo, so the switches that drop or
        // double pushes leave these pings alone. The admin "ping" does go through PushTo.
        foreach (ServerConnection connection in connections.Values.Where(c => c.Uid != 0))
            connection.Send(new Quest("ping").Raw());
    }

    /// <summary>Sends one push to every session of the user; a switch may drop it or send it twice.</summary>
    private int Push(long uid, string method, PayloadMap payload, bool oneWay = false)
    {
        // Counts frames, not sessions: two sessions with doubled pushes give 4, and a user with no
        // session gives 0.
        int sent = 0;
        foreach (ServerConnection connection in Sessions(uid))
            sent += PushTo(connection, method, payload, oneWay);
        return sent;
    }

    /// <summary>Sends one push to one session, as the switches say (dropped, or twice); returns the frames sent.</summary>
    private int PushTo(ServerConnection connection, string method, PayloadMap payload, bool oneWay)
    {
        // Asked once per session and push, so one drop loses the push for a single session and not
        // for all of the user's.
        if (Switches.TakePushDrop())
            return 0;
        // Both copies carry the same payload and so the same mid, which is what a client has to
        // recognise the repeat by.
        int copies = Switches.DuplicatePushes ? 2 : 1;
        for (int i = 0; i < copies; i++)
            connection.Send(PushFrame(method, payload, oneWay));
        return copies;
    }

    private static byte[] PushFrame(string method, PayloadMap payload, bool oneWay)
    {
        var quest = new Quest(method, oneWay);
        foreach (KeyValuePair<object, object?> pair in payload)
            quest.Param(pair.Key, pair.Value);
        return quest.Raw();
    }

    /// <summary>
    /// Asynchronous because a burst waits for the client. It catches its own exceptions since
    /// OnFrame's try no longer covers it, and includes ArgumentException for the one Burst throws
    /// when the user has no session. Answers go out directly, untouched by the fault switches.
    /// </summary>
    private async Task Admin(ServerConnection connection, Quest quest)
    {
        Answer answer;
        try
        {
            answer = await AdminQuest(quest);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or OverflowException or ArgumentException)
        {
            answer = Error(quest, ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE, e.Message);
        }
        if (quest.IsTwoWay())
            connection.Send(answer.Raw());
    }

    private async Task<Answer> AdminQuest(Quest quest)
    {
        var answer = new Answer(quest);
        switch (quest.Method())
        {
            case "switch":
                if (!Switches.TrySet(quest.Want<string>("name"), quest.Get<string?>("value", "") ?? ""))
                    return Error(quest, QlxErrorCodes.EmptyParameter, "Unknown fault switch or value.");
                break;
            case "push":
            {
                long uid = quest.Want<long>("uid");
                string method = quest.Want<string>("method");
                PayloadMap payload = quest.Want<PayloadMap>("payload");
                // "sent" is 0 when the user is offline or the push was dropped, and that is not an
                // error.
                answer.Param("sent", Push(uid, method, payload, quest.Get("oneWay", false)));
                // The mid is optional in the template; when present it is read through a Message
                // to convert it to a long. The push is recorded whatever number of frames went
                // out.
                Store.RecordPush(uid, method, payload.TryGetValue("mid", out object? mid) ? new Message(payload).Want<long>("mid") : null, 1);
                break;
            }
            case "burst":
                answer.Param("sent", await Burst(quest));
                break;
            case "kickout":
                // Only the notice is pushed, one way; the server closes no connection here.
                answer.Param("sent", Push(quest.Want<long>("uid"), "kickout", new PayloadMap(), oneWay: true));
                break;
            case "kickoutroom":
                answer.Param("sent", Push(quest.Want<long>("uid"), "kickoutroom", new PayloadMap { { "rid", quest.Want<long>("rid") } }, oneWay: true));
                break;
            case "ping":
                answer.Param("sent", Push(quest.Want<long>("uid"), "ping", new PayloadMap()));
                break;
            case "answer":
                SetNextAnswer(quest.Want<string>("method"), quest.Want<PayloadMap>("payload"), quest.Get("error", false));
                break;
            case "broadcast":
            {
                long from = quest.Want<long>("from");
                byte mtype = quest.Want<byte>("mtype");
                long mid = quest.Want<long>("mid");
                object? msg = quest.Want("msg");
                string attrs = quest.Get<string?>("attrs", "") ?? "";
                // Stored under target 0, where "getbroadcastmsg" looks. As with ordinary sends, a
                // repeated mid is refused before anything is pushed.
                long? mtime = Store.AddMessage(QlxStore.Broadcast, from, 0, mtype, mid, msg, attrs);
                if (mtime is null)
                    return Error(quest, QlxErrorCodes.DuplicatedMid, "This mid was sent already.");
                Relay(QlxStore.Broadcast, from, 0, mtype, mid, msg, attrs, mtime.Value, null);
                answer.Param("mtime", mtime.Value);
                break;
            }
            case "lastquest":
                // Each key becomes a two-element array of name and wire type; "keys" is null when
                // no such quest has come.
                answer.Param("keys", LastQuest(quest.Want<string>("method"))?.Select(pair => new List<object> { pair.key, pair.wireType }).ToList());
                break;
            case "sessions":
                answer.Param("count", Sessions(quest.Want<long>("uid")).Count);
                break;
            case "logins":
                answer.Param("count", Store.CountLogins(quest.Want<long>("uid")));
                break;
            default:
                return Error(quest, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_METHOD, "Unknown admin method " + quest.Method() + ".");
        }
        return answer;
    }

    /// <summary>
    /// "count" pushes of one method to the user's first session, mids counting up from the template's
    /// "mid", every "repeatEvery"-th one repeating the mid before it; answered once all are answered.
    /// </summary>
    private async Task<int> Burst(Quest quest)
    {
        long uid = quest.Want<long>("uid");
        string method = quest.Want<string>("method");
        PayloadMap template = quest.Want<PayloadMap>("payload");
        int count = quest.Want<int>("count");
        int repeatEvery = quest.Get("repeatEvery", 0);
        // Needs an open session and uses only the first one found; without one the exception
        // becomes an error answer in Admin.
        ServerConnection connection = Sessions(uid).FirstOrDefault() ?? throw new ArgumentException("User " + uid + " has no session.");

        long firstMid = new Message(template).Want<long>("mid");
        // Read before the first send, since answers may arrive while later batches are still being
        // built.
        long answeredBefore = connection.PushAnswers;
        var batch = new MemoryStream();
        long mid = firstMid;
        for (int i = 0; i < count; i++)
        {
            // With first mid 100, count 6 and repeatEvery 3 the mids are 100, 101, 101, 103, 104,
            // 104: each repeat uses up its position, so 102 and 105 never appear. The first push
            // is never a repeat, as no mid comes before it.
            bool repeat = repeatEvery > 0 && i > 0 && (i + 1) % repeatEvery == 0;
            if (!repeat)
                mid = firstMid + i;
            template["mid"] = mid;
            // Writes frames directly and bypasses PushTo, so dropped or doubled pushes cannot
            // upset the number of answers awaited below.
            batch.Write(PushFrame(method, template, oneWay: false));
            // Frames are sent together once 64 KiB have gathered, and the last iteration flushes
            // the remainder.
            if (batch.Length >= 64 * 1024 || i == count - 1)
            {
                // GetBuffer returns the whole backing array, which may be longer than the data, so
                // the span is cut to Length. SetLength(0) then moves the position back too, and
                // the next batch reuses the array.
                connection.Send(batch.GetBuffer().AsSpan(0, (int)batch.Length));
                batch.SetLength(0);
            }
        }
        // Ends when the answers have come or the connection closes; without the second test a
        // client that disconnects would keep this waiting forever. The result is the count asked
        // for in either case.
        while (connection.PushAnswers - answeredBefore < count && !connection.IsClosed)
            await Task.Delay(1);
        Store.RecordPush(uid, method, firstMid, count);
        return count;
    }

    private static Answer Error(Quest quest, int code, string text)
    {
        var answer = new Answer(quest);
        answer.FillErrorInfo(code, text);
        return answer;
    }

    private void WritePortsFile(string path)
    {
        string json = JsonSerializer.Serialize(new Dictionary<string, int>
        {
            ["dispatcher"] = DispatcherPort,
            ["gateA"] = GateAPort,
            ["gateB"] = GateBPort,
            ["gateAIPv6"] = GateAIPv6Port,
            ["admin"] = AdminPort,
            ["fileGate"] = FileGatePort,
        });
        // Written under another name and then moved into place, so a process polling for the file
        // never reads half of the JSON. The temporary file is in the same folder, which keeps the
        // move a plain rename.
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, json);
        File.Move(temporary, path, overwrite: true);
    }
}

/// <summary>The messaging service's codes this server answers with (the client's QlxErrorCode table has them all).</summary>
internal static class QlxErrorCodes
{
    /// <summary>
    /// For an unknown project or user only; a wrong token is reported through "ok" false, without a
    /// code.
    /// </summary>
    public const int InvalidPidOrUid = 200001;
    public const int InvalidFileOrSignOrToken = 200003;
    public const int InvalidFileMType = 200007;
    public const int KickoutSelf = 200012;
    public const int Unauthorized = 200022;
    public const int LargeMessageOrAttrs = 200030;
    public const int LargeFileOrAttrs = 200031;
    /// <summary>
    /// Also used where a value is present but not accepted, as with an unknown fault switch or a
    /// "which" for another service.
    /// </summary>
    public const int EmptyParameter = 200033;
    public const int NotInRoom = 200040;
    public const int NotGroupMember = 200041;
    public const int SendToSelf = 200052;
    public const int DuplicatedMid = 200053;
    public const int SensitiveWords = 200054;
    public const int ProfanityStop = 200057;
    public const int MessageNotFound = 200070;
}
