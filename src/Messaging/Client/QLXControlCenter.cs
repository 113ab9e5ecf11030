namespace com.zovn.qlx;

/// <summary>
/// The process-wide registry of live sessions by gate connection id, with a routine thread that closes
/// sessions whose server pings stopped, and a short-lived cache of file-gate clients. Sessions are closed
/// and tested outside the lock, so no client lock is ever taken under it.
/// </summary>
public static class QLXControlCenter
{
    private const string RoutineThreadName = "QLX.ControlCenter.RoutineThread";
    private const int RoutinePassMilliseconds = 1000;

    private static readonly object interLocker = new();
    private static readonly Dictionary<long, QLXClient> qlxClients = [];
    private static readonly Dictionary<string, Dictionary<TCPClient, long>> fileClients = new(StringComparer.Ordinal);
    private static volatile bool routineInited;
    private static volatile bool routineRunning;
    private static long routinePasses;
    private static Thread? routineThread;
    private static readonly ManualResetEventSlim routineWakeup = new(false);

    public static void Init()
    {
    }

    public static void Init(QLXConfig? config)
    {
        if (config is not null)
            QLXConfig.Config(config);
    }

    public static void RegisterSession(long connectionId, QLXClient client)
    {
        CheckRoutineInit();
        lock (interLocker)
            qlxClients[connectionId] = client;
    }

    public static void UnregisterSession(long connectionId)
    {
        lock (interLocker)
            qlxClients.Remove(connectionId);
    }

    public static void CloseSession(long connectionId)
    {
        QLXClient? client;
        lock (interLocker)
            qlxClients.TryGetValue(connectionId, out client);
        client?.Close(true);
    }

    public static void ActiveFileGateClient(string endpoint, TCPClient client)
    {
        lock (interLocker)
        {
            if (!fileClients.TryGetValue(endpoint, out Dictionary<TCPClient, long>? clients))
                fileClients[endpoint] = clients = [];
            clients[client] = QLXClock.Seconds();
        }
    }

    public static TCPClient? FecthFileGateClient(string endpoint)
    {
        lock (interLocker)
            return fileClients.TryGetValue(endpoint, out Dictionary<TCPClient, long>? clients) ? clients.Keys.FirstOrDefault() : null;
    }

    /// <summary>
    /// Forgets the file-gate clients unused for the holding time and closes them: no upload can reach a
    /// forgotten client any more, so its connection would only stay open until the process ends.
    /// </summary>
    public static void CheckFileGateClients()
    {
        List<TCPClient> forgotten = [];
        lock (interLocker)
        {
            long threshold = QLXClock.Seconds() - QLXConfig.fileGateClientHoldingSeconds;
            foreach ((string endpoint, Dictionary<TCPClient, long> clients) in fileClients.ToList())
            {
                foreach ((TCPClient client, long lastUse) in clients.ToList())
                {
                    if (lastUse <= threshold)
                    {
                        clients.Remove(client);
                        forgotten.Add(client);
                    }
                }
                if (clients.Count == 0)
                    fileClients.Remove(endpoint);
            }
        }
        foreach (TCPClient client in forgotten)
            client.Close();
    }

    /// <summary>Takes the clients out of the file-gate cache (their owner closes them).</summary>
    internal static void ForgetFileGateClients(IEnumerable<TCPClient> owned)
    {
        lock (interLocker)
        {
            foreach (TCPClient client in owned)
            {
                foreach ((string endpoint, Dictionary<TCPClient, long> clients) in fileClients.ToList())
                {
                    if (clients.Remove(client) && clients.Count == 0)
                        fileClients.Remove(endpoint);
                }
            }
        }
    }

    /// <summary>
    /// Stops the routine thread; the next registered session starts a new one. Registered sessions stay open.
    /// </summary>
    public static void Close()
    {
        Thread? thread = null;
        lock (interLocker)
        {
            if (routineInited && routineRunning)
            {
                routineRunning = false;
                routineInited = false;
                thread = routineThread;
                routineThread = null;
            }
        }
        if (thread is null)
            return;
        routineWakeup.Set();
        if (thread != Thread.CurrentThread)
            thread.Join();
    }

    /// <summary>Whether the routine thread is running; for tests.</summary>
    internal static bool RoutineRunning => routineRunning;

    /// <summary>How many passes the routine threads have finished; tests wait for a pass that read a moved clock.</summary>
    internal static long RoutinePasses => Interlocked.Read(ref routinePasses);

    /// <summary>One pass of the routine; the thread runs it once a second.</summary>
    internal static void CheckSessions()
    {
        List<QLXClient> clients;
        lock (interLocker)
            clients = [.. qlxClients.Values.Distinct()];
        foreach (QLXClient client in clients)
        {
            try
            {
                if (!client.ConnectionIsAlive())
                    client.Close(true);
            }
            catch (Exception e)
            {
                QLXConfig.errorRecorder?.RecordError("QLXControlCenter closing a silent session failed.", e);
            }
        }
        CheckFileGateClients();
    }

    /// <summary>The connection ids registered for a client; for tests.</summary>
    internal static IReadOnlyList<long> SessionsOf(QLXClient client)
    {
        lock (interLocker)
            return [.. qlxClients.Where(pair => pair.Value == client).Select(pair => pair.Key)];
    }

    internal static void ResetForTests()
    {
        lock (interLocker)
        {
            qlxClients.Clear();
            fileClients.Clear();
        }
    }

    private static void CheckRoutineInit()
    {
        if (routineInited)
            return;
        bool started = false;
        lock (interLocker)
        {
            if (!routineInited)
            {
                routineRunning = true;
                routineWakeup.Reset();
                // A background thread: a program using the client ends when its Main returns.
                routineThread = new Thread(Routine) { Name = RoutineThreadName, IsBackground = true };
                routineThread.Start(routineThread);
                routineInited = true;
                started = true;
            }
        }
        if (started)
        {
            // Once per start: a host's quit notice ends the thread this start made.
            Engine.Scene.Application.Quitting -= Close;
            Engine.Scene.Application.Quitting += Close;
        }
    }

    // Each routine thread runs until the control centre no longer names it as its thread, so one left
    // over from before a Close can never run beside the next start's.
    private static void Routine(object? self)
    {
        while (true)
        {
            routineWakeup.Wait(RoutinePassMilliseconds);
            lock (interLocker)
            {
                if (routineThread != self)
                    return;
            }
            CheckSessions();
            Interlocked.Increment(ref routinePasses);
        }
    }
}
