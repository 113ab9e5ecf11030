using System.Collections.Concurrent;

namespace Engine.Platform.Java;

/// <summary>
/// The one thread on which the desktop Java side answers: answers run in the order they were posted, never inside
/// the call that caused them, and never on the main thread, as the callbacks of a device's SDK do. Answers posted
/// before an engine reset are dropped, so one run's answers never reach the next.
/// </summary>
public static class JavaThread
{
    private static readonly BlockingCollection<(int Generation, Action Answer)> s_answers = new();
    private static readonly Lazy<Thread> s_thread = new(Start);
    private static int s_generation;
    private static int s_pending;

    /// <summary>Answers posted and not yet run.</summary>
    public static int PendingCount => Volatile.Read(ref s_pending);

    public static void Post(Action answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _ = s_thread.Value;
        Interlocked.Increment(ref s_pending);
        s_answers.Add((Volatile.Read(ref s_generation), answer));
    }

    internal static void Reset() => Interlocked.Increment(ref s_generation);

    private static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "java-answers" };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        foreach ((int generation, Action answer) in s_answers.GetConsumingEnumerable())
        {
            try
            {
                if (generation == Volatile.Read(ref s_generation))
                    answer();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Java-side answer");
            }
            finally
            {
                Interlocked.Decrement(ref s_pending);
            }
        }
    }
}
