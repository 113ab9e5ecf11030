using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The bridge between background work and the main thread. Jobs run on the system thread pool, at most
/// <see cref="maxThreads"/> at a time; actions queued from any thread run on the main thread, drained through the
/// engine's main-thread queue: those for the next frame, and timed ones once the game clock has reached their time.
/// A failing job or action is logged and the others go on.
/// </summary>
public sealed class Loom : Behaviour
{
    public const int maxThreads = 10;
    internal const string NodeName = "Loom";

    private static int numThreads;
    private static Loom? _current;

    private static readonly List<LoomBase> _actions = new();
    private static readonly List<DelayedQueueItem> _delayed = new();
    // The batches being run; main thread only.
    private static readonly List<LoomBase> _currentActions = new();
    private static readonly List<DelayedQueueItem> _currentDelayed = new();

    // Frame in which the pending drain was posted; -1 when none is pending.
    private static int s_drainPostedFrame = -1;

    /// <summary>Background jobs running now.</summary>
    public static int RunningJobs => Volatile.Read(ref numThreads);

    /// <summary>The dispatcher, made on first use (on the main thread) on its own node kept across scene loads.</summary>
    public static Loom Current
    {
        get
        {
            if (!IsAlive(_current))
            {
                var node = new Node(NodeName);
                Node.DontDestroyOnLoad(node);
                _current = node.AddBehaviour<Loom>();
            }
            return _current!;
        }
    }

    public static void QueueOnMainThread(LoomBase para, LoomCallBack action) => QueueOnMainThread(para, action, 0f);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread: at the next frame when <paramref name="time"/> is 0,
    /// otherwise in the first frame whose game time is at least <paramref name="time"/> seconds later. Any thread.
    /// </summary>
    public static void QueueOnMainThread(LoomBase para, LoomCallBack action, float time)
    {
        para.mAction = action;
        if (time == 0f)
        {
            lock (_actions)
                _actions.Add(para);
        }
        else
        {
            lock (_delayed)
                _delayed.Add(new DelayedQueueItem(Time.TimeSinceStart + time, para));
        }
        RequestDrain();
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a pool thread. With <see cref="maxThreads"/> jobs running, the calling
    /// thread waits in 1-millisecond sleeps until one ends.
    /// </summary>
    public static object? RunAsync(LoomBase para, LoomCallBack action)
    {
        para.mAction = action;
        if (MainThreadQueue.IsMainThread)
            _ = Current;
        while (true)
        {
            int running = Volatile.Read(ref numThreads);
            if (running < maxThreads && Interlocked.CompareExchange(ref numThreads, running + 1, running) == running)
                break;
            if (running >= maxThreads)
                Thread.Sleep(1);
        }
        ThreadPool.UnsafeQueueUserWorkItem(RunJob, para, preferLocal: false);
        return null;
    }

    protected override void Awake()
    {
        _current = this;
    }

    protected override void OnDisable()
    {
        if (_current == this)
            _current = null;
    }

    // The frame step: the actions for this frame, then the timed actions that are due, each batch taken out under
    // its lock and run outside it. It runs from the engine's main-thread queue and posts itself again while timed
    // actions wait, so it needs no node of its own and survives a change of host.
    private static void Drain()
    {
        lock (_actions)
        {
            s_drainPostedFrame = -1;
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        foreach (LoomBase para in _currentActions)
            Run(para);
        _currentActions.Clear();

        bool waiting;
        float now = Time.TimeSinceStart;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            for (int i = 0; i < _delayed.Count; i++)
            {
                if (_delayed[i].time <= now)
                {
                    _currentDelayed.Add(_delayed[i]);
                    _delayed.RemoveAt(i--);
                }
            }
            waiting = _delayed.Count > 0;
        }
        foreach (DelayedQueueItem item in _currentDelayed)
            Run(item.Para);
        _currentDelayed.Clear();
        if (waiting)
            RequestDrain();
    }

    // One drain pending at a time, so that actions queued during a drain wait for the next frame. A drain that the
    // frame loop cannot run any more (the host was replaced and its queue emptied) is posted again instead of
    // blocking the queues; an extra drain finds nothing to do.
    private static void RequestDrain()
    {
        bool post;
        lock (_actions)
        {
            int frame = Time.FrameCount;
            post = s_drainPostedFrame < 0 || MainThreadQueue.PendingCount == 0 || frame > s_drainPostedFrame + 1 || frame < s_drainPostedFrame;
            if (post)
                s_drainPostedFrame = frame;
        }
        if (post)
            MainThreadQueue.Post(Drain);
    }

    private static void RunJob(LoomBase para)
    {
        try
        {
            para.mAction?.Invoke(para);
        }
        catch (Exception e)
        {
            Debuger.LogException(e, "Loom job");
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
        }
    }

    private static void Run(LoomBase para)
    {
        try
        {
            para.mAction?.Invoke(para);
        }
        catch (Exception e)
        {
            Debuger.LogException(e, "Loom action");
        }
    }

    /// <summary>Forgets queued actions; the engine's own queue is reset with the host.</summary>
    internal static void ResetForTests()
    {
        lock (_actions)
        {
            _actions.Clear();
            s_drainPostedFrame = -1;
        }
        lock (_delayed)
            _delayed.Clear();
        _current = null;
    }
}
