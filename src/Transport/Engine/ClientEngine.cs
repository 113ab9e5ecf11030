using Engine.Scene;

namespace com.zovn;

/// <summary>
/// The static core every connection shares: the registry of connections, the routine thread that once a
/// second ends connects past their deadline, fails quests past theirs and closes connections whose
/// incoming frame has stalled, the worker pool on which every transport callback runs, the standby that
/// keeps slow callbacks from holding up their connection's reading, and the clock all deadlines use. Starts once, lazily; never restarts.
/// </summary>
public static class ClientEngine
{
    private const string RoutineThreadName = "ZOVN.ClientEngine.RoutineThread";
    private const int RoutinePassMilliseconds = 1000;

    private static readonly DateTime originDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly object interLocker = new();

    private static volatile bool inited;
    private static volatile bool stopped;
    private static Thread? routineThread;
    private static SemaphoreSlim? quitSemaphore;
    private static ManualResetEventSlim routineWakeup = new(false);
    private static bool forbiddenRegisterConnection;
    private static Dictionary<TCPConnection, long> connectingConnections = [];
    private static HashSet<TCPConnection> allConnections = [];
    private static TaskThreadPool? taskPool;
    private static ReaderStandby? readerStandby;
    private static bool dropAllTaskWhenQuit;
    private static int globalConnectTimeoutSeconds = new Config().globalConnectTimeoutSeconds;
    private static int globalQuestTimeoutSeconds = new Config().globalQuestTimeoutSeconds;
    private static int maxPayloadSize = new Config().maxPayloadSize;
    private static volatile ErrorRecorder? errorRecorder;

    internal static int GlobalQuestTimeoutSeconds => globalQuestTimeoutSeconds;

    internal static int MaxPayloadSize => maxPayloadSize;

    internal static ErrorRecorder? EngineErrorRecorder => errorRecorder;

    public static void Init() => Init(null);

    /// <summary>Starts the engine once; later calls do nothing, whatever their settings.</summary>
    public static void Init(Config? config)
    {
        if (inited)
            return;
        lock (interLocker)
        {
            if (inited)
                return;

            config ??= new Config();
            Config.TaskThreadPoolConfig poolConfig = config.taskThreadPoolConfig;
            // Made first: bad pool arguments leave the engine not started. Its workers are background
            // threads, so a program using the transport ends when its Main returns; Close still waits for
            // the queued callbacks.
            var pool = new TaskThreadPool(poolConfig.initThreadCount, poolConfig.perfectThreadCount,
                poolConfig.maxThreadCount, poolConfig.maxQueueLengthLimitation, poolConfig.tempLatencySeconds,
                usingBackGroundThread: true);
            pool.SetErrorRecorder(config.errorRecorder);

            stopped = false;
            forbiddenRegisterConnection = false;
            connectingConnections = [];
            allConnections = [];
            routineWakeup = new ManualResetEventSlim(false);
            dropAllTaskWhenQuit = config.dropAllUnexecutedTaskWhenExiting;
            globalConnectTimeoutSeconds = config.globalConnectTimeoutSeconds;
            globalQuestTimeoutSeconds = config.globalQuestTimeoutSeconds;
            maxPayloadSize = config.maxPayloadSize;
            errorRecorder = config.errorRecorder;
            taskPool = pool;
            readerStandby = new ReaderStandby(CopyConnections);

            routineThread = new Thread(RoutineFunc) { Name = RoutineThreadName, IsBackground = true };
            routineThread.Start();

            StartPlatform();
            inited = true;
        }
    }

    public static void CheckInitStatus() => Init(null);

    public static bool RegisterConnectingConnection(TCPConnection conn, int connectTimeout)
    {
        CheckInitStatus();
        lock (interLocker)
        {
            if (forbiddenRegisterConnection || stopped)
                return false;
            if (connectTimeout <= 0)
                connectTimeout = globalConnectTimeoutSeconds;
            connectingConnections[conn] = GetCurrentSeconds() + connectTimeout;
            allConnections.Add(conn);
            return true;
        }
    }

    public static bool RegisterConnectedConnection(TCPConnection conn)
    {
        CheckInitStatus();
        lock (interLocker)
        {
            if (forbiddenRegisterConnection || stopped)
                return false;
            connectingConnections.Remove(conn);
            allConnections.Add(conn);
            return true;
        }
    }

    public static void UnregisterConnection(TCPConnection conn)
    {
        lock (interLocker)
        {
            connectingConnections.Remove(conn);
            allConnections.Remove(conn);
        }
    }

    /// <summary>While set, both registrations refuse, so new connects fail and connecting ones close.</summary>
    public static void ChangeForbiddenRegisterConnection(bool forbidden)
    {
        CheckInitStatus();
        lock (interLocker)
            forbiddenRegisterConnection = forbidden;
    }

    public static bool RunTask(TaskThreadPool.ITask task)
    {
        CheckInitStatus();
        return taskPool!.Wakeup(task);
    }

    public static bool RunTask(Action action)
    {
        CheckInitStatus();
        return taskPool!.Wakeup(action);
    }

    /// <summary>Hands a connection's reader turn to a worker at once (see <see cref="TaskThreadPool.WakeupReader"/>).</summary>
    internal static bool RunReaderTurn(TaskThreadPool.ITask turn)
    {
        CheckInitStatus();
        return taskPool!.WakeupReader(turn);
    }

    /// <summary>A connection's reader begins calling back a batch of what it read.</summary>
    internal static void CallbacksBegun() => readerStandby!.BatchBegun();

    private static void CopyConnections(List<TCPConnection> into)
    {
        lock (interLocker)
            into.AddRange(allConnections);
    }

    /// <summary>The calling worker starts or stops waiting for a connection's data.</summary>
    internal static void WaitingForData(bool waiting) => taskPool!.WaitingForData(waiting);

    /// <summary>The workers running a task now, reader turns included; for tests.</summary>
    internal static int BusyWorkers => taskPool!.Counts().busy;

    public static long GetCurrentSeconds() => (DateTime.UtcNow.Ticks - originDateTime.Ticks) / TimeSpan.TicksPerSecond;

    public static long GetCurrentMilliseconds() => (DateTime.UtcNow.Ticks - originDateTime.Ticks) / TimeSpan.TicksPerMillisecond;

    public static long GetCurrentMicroseconds() => (DateTime.UtcNow.Ticks - originDateTime.Ticks) / TimeSpan.TicksPerMicrosecond;

    /// <summary>
    /// Shuts down: every connection is closed (waiting quests are told why), the pool runs what is queued
    /// (unless the settings drop it) and refuses new work. Before <see cref="Init()"/> it does nothing.
    /// </summary>
    public static void Close()
    {
        if (!inited)
            return;
        SemaphoreSlim quit;
        lock (interLocker)
        {
            if (stopped)
                return;
            quit = quitSemaphore = new SemaphoreSlim(0, 1);
            stopped = true;
        }
        routineWakeup.Set();

        // A close delegate run by the routine itself may end up here; it cannot wait for itself.
        if (Thread.CurrentThread != routineThread)
            quit.Wait();
        readerStandby!.Stop();
        taskPool!.Close(dropAllTaskWhenQuit);
    }

    /// <summary>Lets tests start a fresh engine after <see cref="Close"/>; the old routine and pool have ended.</summary>
    internal static void ResetAfterCloseForTests()
    {
        lock (interLocker)
        {
            if (stopped)
                inited = false;
        }
    }

    private static void RoutineFunc()
    {
        while (true)
        {
            if (stopped)
            {
                StopAllConnections();
                quitSemaphore!.Release();
                return;
            }

            routineWakeup.Wait(RoutinePassMilliseconds);
            if (stopped)
                continue;

            long now = GetCurrentSeconds();
            List<TCPConnection> all;
            List<TCPConnection> expired = [];
            lock (interLocker)
            {
                all = [.. allConnections];
                foreach (KeyValuePair<TCPConnection, long> pair in connectingConnections)
                {
                    if (pair.Value <= now)
                        expired.Add(pair.Key);
                }
            }

            foreach (TCPConnection connection in expired)
                Guarded(connection.Close);

            long seconds = GetCurrentSeconds();
            foreach (TCPConnection connection in all)
            {
                Guarded(() => connection.CleanTimeoutedCallbacks(seconds));
                Guarded(() => connection.CloseIfFrameStalled(seconds));
            }
        }
    }

    private static void StopAllConnections()
    {
        List<TCPConnection> all;
        lock (interLocker)
            all = [.. allConnections];
        foreach (TCPConnection connection in all)
            Guarded(connection.Close);
    }

    // The routine must outlive any one connection's failure.
    private static void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            errorRecorder?.RecordError("ClientEngine routine exception.", e);
        }
    }

    /// <summary>
    /// Makes sure one connection monitor exists and that quitting the application shuts the engine down.
    /// Both touch main-thread objects, so a start on another thread posts the work to the main thread.
    /// </summary>
    internal static void StartPlatform()
    {
        if (MainThreadQueue.IsMainThread)
            AttachToApplication();
        else
            MainThreadQueue.Post(AttachToApplication);
    }

    private static void AttachToApplication()
    {
        _ = Singleton<ConnectionMonitor>.Instance;
        Application.Quitting += Close;
    }
}
