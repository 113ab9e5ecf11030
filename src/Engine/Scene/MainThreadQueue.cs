using System.Collections.Concurrent;

namespace Engine.Scene;

/// <summary>
/// Actions posted from any thread and run on the main thread once per frame, in posting order.
/// Actions posted while the queue drains run in the next frame, so a self-posting action cannot stall a frame.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> s_actions = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public static int PendingCount => s_actions.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_actions.Enqueue(action);
    }

    /// <summary>Throws when called off the main thread: nodes, behaviours and the script state are main-thread objects.</summary>
    public static void AssertMainThread()
    {
        if (!IsMainThread)
            throw new InvalidOperationException($"This engine call must be made on the main thread (called on thread {Environment.CurrentManagedThreadId}).");
    }

    internal static void Drain()
    {
        int count = s_actions.Count;
        for (int i = 0; i < count && s_actions.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "main-thread action");
            }
        }
    }

    /// <summary>Makes the calling thread the main thread and drops anything still queued.</summary>
    internal static void Reset()
    {
        s_mainThreadId = Environment.CurrentManagedThreadId;
        s_actions.Clear();
    }
}
