using System.Diagnostics;

namespace com.zovn;

/// <summary>
/// The worker pool that runs every transport callback. Normal workers (up to the perfect count) live as
/// long as the pool; beyond them temporary workers (up to the maximum) are added when the queue outgrows
/// the idle workers and retire after a spell of idleness. Connections' reader turns run here too: they
/// always get a worker at once, past the maximum if need be, and a worker blocked in a receive does not
/// count against it. Workers sleep on a counting semaphore with one release per queued task and never
/// spin, so an idle pool costs nothing.
/// </summary>
public sealed class TaskThreadPool
{
    private const string NormalWorkerName = "ZOVN.ThreadPool.NormalWorker";
    private const string TempWorkerName = "ZOVN.ThreadPool.TempWorker";

    private static ErrorRecorder? defaultErrorRecorder;

    private readonly int perfectCount;
    private readonly int maxCount;
    private readonly int maxQueueLength;
    private readonly TaskThreadPoolCore core;

    public TaskThreadPool(int initThreadCount, int perfectThreadCount, int maxThreadCount,
        int maxQueueLengthLimitation, int tempLatencySeconds, bool usingBackGroundThread)
    {
        if (initThreadCount < 0)
            throw new ArgumentException("Param initThreadCount is less than Zero.", nameof(initThreadCount));
        if (maxThreadCount <= 0)
            throw new ArgumentException("Param maxThreadCount is less than or equal to Zero.", nameof(maxThreadCount));
        if (perfectThreadCount < initThreadCount)
            throw new ArgumentOutOfRangeException(nameof(perfectThreadCount), "Param perfectThreadCount is less than initThreadCount");
        if (maxThreadCount < perfectThreadCount)
            throw new ArgumentOutOfRangeException(nameof(maxThreadCount), "Param maxThreadCount is less than perfectThreadCount");

        perfectCount = perfectThreadCount;
        maxCount = maxThreadCount;
        maxQueueLength = maxQueueLengthLimitation;
        core = new TaskThreadPoolCore(usingBackGroundThread, tempLatencySeconds, defaultErrorRecorder);

        for (int i = 0; i < initThreadCount; i++)
        {
            lock (core)
                core.normalThreadCount++;
            StartWorker(temporary: false);
        }
    }

    /// <summary>A pool that was never closed closes when it is collected, without waiting for its workers.</summary>
    ~TaskThreadPool()
    {
        // A constructor that refused its arguments leaves no core.
        if (core is not null)
            Stop(dropAllTasks: false, waitForWorkers: false);
    }

    /// <summary>The recorder of pools made from now on.</summary>
    public static void SetDefaultErrorRecorder(ErrorRecorder? recorder) => defaultErrorRecorder = recorder;

    public void SetErrorRecorder(ErrorRecorder? recorder) => core.errorRecorder = recorder;

    public bool Wakeup(Action? action) => action is not null && Wakeup(new ActionTask(action));

    /// <summary>Queues the task; false when the pool is stopped or its queue is full.</summary>
    public bool Wakeup(ITask? task) => task is not null && Queue(task, reader: false);

    /// <summary>
    /// Queues a connection's reader turn. It is never refused for a full queue and always finds a thread
    /// at once, an idle worker or one more even past the maximum: an answer nobody reads would leave its
    /// quest (and a blocking sender on a worker) waiting for ever. False only when the pool is stopped.
    /// </summary>
    internal bool WakeupReader(ITask task) => Queue(task, reader: true);

    /// <summary>
    /// Tells the pool that the calling worker now waits for a connection's data, or no longer does. A
    /// waiting reader does not count against the maximum, so readers of idle connections never keep
    /// callbacks from getting workers.
    /// </summary>
    internal void WaitingForData(bool waiting) => Interlocked.Add(ref core.readingThreadCount, waiting ? 1 : -1);

    private bool Queue(ITask task, bool reader)
    {
        bool addNormal = false, addTemp = false;
        lock (core)
        {
            if (core.stopped || (!reader && maxQueueLength > 0 && core.taskQueue.Count >= maxQueueLength))
                return false;
            core.taskQueue.Enqueue(task);

            int busy = core.busyThreadCount, queued = core.taskQueue.Count;
            int normal = core.normalThreadCount, temp = core.tempThreadCount;
            // Ordinary tasks keep one worker to spare; a reader turn needs only one idle worker for each
            // queued task, since the worker handing the turn on is itself about to become idle again.
            if (busy + queued < normal + temp || (reader && busy + queued <= normal + temp))
            {
                // An idle worker will take it.
            }
            else if (normal < perfectCount)
            {
                core.normalThreadCount++;
                addNormal = true;
            }
            else if (reader || normal + temp - Volatile.Read(ref core.readingThreadCount) < maxCount)
            {
                core.tempThreadCount++;
                addTemp = true;
            }
        }

        try
        {
            if (addNormal || addTemp)
                StartWorker(addTemp);
        }
        catch
        {
            lock (core)
            {
                if (addTemp)
                    core.tempThreadCount--;
                else
                    core.normalThreadCount--;
            }
            // The task stays queued; the release lets a running worker take it.
            core.semaphore.Release();
            throw;
        }

        core.semaphore.Release();
        return true;
    }

    /// <summary>
    /// Stops the pool. Unless <paramref name="dropAllTasks"/>, queued tasks still run; the call returns
    /// once the last worker has retired (at once when called from a worker), background workers included,
    /// so that a program that closes the pool before it ends still runs every queued callback.
    /// </summary>
    public void Close(bool dropAllTasks)
    {
        GC.SuppressFinalize(this);
        Stop(dropAllTasks, waitForWorkers: true);
    }

    internal (int normal, int temp, int busy, int queued) Counts()
    {
        lock (core)
            return (core.normalThreadCount, core.tempThreadCount, core.busyThreadCount, core.taskQueue.Count);
    }

    private void Stop(bool dropAllTasks, bool waitForWorkers)
    {
        SemaphoreSlim? quit = null;
        int workers;
        lock (core)
        {
            if (core.stopped)
                return;
            workers = core.normalThreadCount + core.tempThreadCount;
            if (dropAllTasks)
                core.taskQueue.Clear();
            bool canWait = waitForWorkers && TaskThreadPoolCore.current != core;
            if (canWait && core.normalThreadCount + core.tempThreadCount > 0)
                quit = core.quitSemaphore = new SemaphoreSlim(0, 1);
            core.stopped = true;
        }

        // One wake-up per worker (reader turns may have taken the pool past its maximum). The worker
        // semaphore is left undisposed: a worker may still be about to wait on it.
        core.semaphore.Release(Math.Max(workers, 1));
        if (quit is not null)
        {
            quit.Wait();
            quit.Dispose();
        }
    }

    private void StartWorker(bool temporary)
    {
        TaskThreadPoolCore shared = core;
        var thread = new Thread(temporary ? shared.TempWorker : shared.NormalWorker)
        {
            Name = temporary ? TempWorkerName : NormalWorkerName,
            IsBackground = shared.backgroundThread,
        };
        thread.Start();
    }

    /// <summary>One unit of work for the pool.</summary>
    public interface ITask
    {
        void Run();
    }

    public sealed class ActionTask(Action action) : ITask
    {
        public void Run() => action();
    }

    /// <summary>The state the workers share; the object itself is the pool lock. Workers never reference the pool.</summary>
    private sealed class TaskThreadPoolCore(bool backgroundThread, int tempThreadLatencySeconds, ErrorRecorder? errorRecorder)
    {
        [ThreadStatic] public static TaskThreadPoolCore? current;

        public readonly bool backgroundThread = backgroundThread;
        public readonly SemaphoreSlim semaphore = new(0, int.MaxValue);
        public readonly Queue<ITask> taskQueue = new();
        public readonly int tempThreadLatencySeconds = tempThreadLatencySeconds;
        public int normalThreadCount;
        public int busyThreadCount;
        public int tempThreadCount;
        // Workers blocked in a connection's receive (changed without the lock, read under it).
        public int readingThreadCount;
        public bool stopped;
        public SemaphoreSlim? quitSemaphore;
        public volatile ErrorRecorder? errorRecorder = errorRecorder;

        public void NormalWorker()
        {
            current = this;
            while (true)
            {
                semaphore.Wait();
                if (!TryTake(out ITask? task))
                {
                    if (RetireIfStopped(temporary: false))
                        return;
                    continue;
                }
                RunTask(task);
            }
        }

        // Each idle period has the whole budget; a wake-up that finds nothing retires the worker once
        // less than a second of it remains.
        public void TempWorker()
        {
            current = this;
            long idleSince = Stopwatch.GetTimestamp();
            while (true)
            {
                double remaining = tempThreadLatencySeconds - Stopwatch.GetElapsedTime(idleSince).TotalSeconds;
                semaphore.Wait(TimeSpan.FromSeconds(Math.Max(remaining, 0)));
                if (TryTake(out ITask? task))
                {
                    RunTask(task);
                    idleSince = Stopwatch.GetTimestamp();
                    continue;
                }
                if (RetireIfStopped(temporary: true))
                    return;
                lock (this)
                {
                    // A task queued since the failed take was counted on this worker being there.
                    if (taskQueue.Count == 0 && tempThreadLatencySeconds - Stopwatch.GetElapsedTime(idleSince).TotalSeconds < 1)
                    {
                        ExitWorker(temporary: true);
                        return;
                    }
                }
            }
        }

        private bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ITask? task)
        {
            lock (this)
            {
                if (!taskQueue.TryDequeue(out task))
                    return false;
                busyThreadCount++;
                return true;
            }
        }

        private bool RetireIfStopped(bool temporary)
        {
            lock (this)
            {
                if (!stopped || taskQueue.Count > 0)
                    return false;
                ExitWorker(temporary);
                return true;
            }
        }

        private void RunTask(ITask task)
        {
            try
            {
                task.Run();
            }
            catch (Exception e)
            {
                try
                {
                    errorRecorder?.RecordError(e);
                }
                catch
                {
                    // A failing recorder must not end the worker.
                }
            }
            finally
            {
                lock (this)
                    busyThreadCount--;
            }
        }

        private void ExitWorker(bool temporary)
        {
            if (temporary)
                tempThreadCount--;
            else
                normalThreadCount--;
            if (normalThreadCount == 0 && tempThreadCount == 0 && stopped)
                quitSemaphore?.Release();
        }
    }
}
