using System.Collections;
using Engine;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// A frame routine under a numeric id, run on the one host behaviour of the framework, so that code without a
/// behaviour of its own (and the scripts) can start, pause and stop it. Stopping is cooperative: the wrapped
/// routine is not advanced again, and the task leaves the manager's table at its next resumption.
/// Main thread only. (Not to be confused with <see cref="System.Threading.Tasks.Task"/>.)
/// </summary>
public sealed class Task
{
    internal const string NotInitialisedMessage = "Task must be init before use!!";

    internal static Behaviour? s_behaviour;

    private readonly int m_taskID;
    private readonly IEnumerator m_routine;
    private bool m_bRunning;
    private bool m_bPaused;
    // Each start gets its own wrapper; a wrapper left over from an earlier start ends without touching the table.
    private int m_startCount;

    public Task(int id, IEnumerator routine)
    {
        if (s_behaviour is null)
            EngineLog.Error(NotInitialisedMessage);
        m_taskID = id;
        m_routine = routine;
    }

    public int TaskID => m_taskID;

    public bool Running => m_bRunning;

    public bool Paused => m_bPaused;

    /// <summary>Starts the wrapper routine on the host; the wrapped routine takes its first step one frame later.</summary>
    public void Start()
    {
        if (m_bRunning)
            return;
        if (!EngineObject.IsAlive(s_behaviour))
        {
            EngineLog.Error(NotInitialisedMessage);
            return;
        }
        m_bRunning = true;
        s_behaviour!.StartRoutine(Wrapper(++m_startCount));
    }

    public void Stop() => m_bRunning = false;

    public void Pause() => m_bPaused = true;

    public void Unpause() => m_bPaused = false;

    private IEnumerator Wrapper(int start)
    {
        yield return null;
        while (m_bRunning && start == m_startCount)
        {
            if (m_bPaused)
            {
                yield return null;
                continue;
            }
            bool advanced;
            try
            {
                advanced = m_routine.MoveNext();
            }
            catch (Exception e)
            {
                Debuger.LogException(e, $"task {m_taskID}");
                advanced = false;
            }
            if (!advanced)
            {
                m_bRunning = false;
                break;
            }
            // The host honours whatever the wrapped routine waits for before the next step.
            yield return m_routine.Current;
        }
        if (!m_bRunning && start == m_startCount)
            Release();
        if (start == m_startCount)
            TaskManager.Instance.RemoveTask(m_taskID);
    }

    // A stopped or finished routine runs its finally blocks now, so what it holds (a web request) is let go at once.
    private void Release()
    {
        try
        {
            (m_routine as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Debuger.LogException(e, $"task {m_taskID}");
        }
    }
}
