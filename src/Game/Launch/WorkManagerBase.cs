using System.Collections;

namespace Veltrane.GameFramework;

/// <summary>
/// Runs a list of works from one task routine: at most <see cref="Loom.maxThreads"/> at once, each polled once per
/// frame, finished ones reported to <see cref="OnChildWorkDone"/> and disposed. A work or callback that throws is
/// logged; a work that throws is completed with <see cref="ErrorCode.EXCEPTION"/>, and the run goes on.
/// Main thread only. The runner owns its works and disposes them.
/// </summary>
public class WorkManagerBase
{
    protected int m_totalCnt = 1;
    protected int m_currIdx;
    protected int m_maxThread = 1;
    protected int m_doneNum;
    protected int m_taskIndex = -1;
    protected readonly List<WorkBase> m_works = new();
    protected readonly List<WorkBase> m_working = new();

    // Bumped by StartWork and CleanWork; a routine of an earlier run stops at its next step.
    private int m_run;

    /// <summary>Set by a subclass to end the run after the current step.</summary>
    public bool IsFail { get; set; }

    public void AddWork(WorkBase work) => m_works.Add(work);

    public void StartWork()
    {
        IsFail = false;
        m_doneNum = 0;
        m_totalCnt = m_works.Count;
        m_currIdx = 0;
        m_maxThread = Math.Clamp(m_works.Count, 1, Loom.maxThreads);
        m_run++;
        m_taskIndex = TaskManager.Instance.Create(Working(m_run), autoStart: true);
    }

    /// <summary>Stops the run's routine and disposes every work, returning the runner to its constructed state.</summary>
    public void CleanWork()
    {
        m_run++;
        if (m_taskIndex >= 0)
        {
            TaskManager.Instance.StopTask(m_taskIndex);
            TaskManager.Instance.RemoveTask(m_taskIndex);
        }
        m_taskIndex = -1;
        var works = new List<WorkBase>(m_working.Count + m_works.Count);
        works.AddRange(m_working);
        works.AddRange(m_works);
        m_working.Clear();
        m_works.Clear();
        foreach (WorkBase work in works)
            Guard(work.Dispose, "WorkBase.Dispose");
    }

    public virtual void OnChildWorkProgress(float progress)
    {
    }

    /// <summary>Logs every code but <see cref="ErrorCode.SUCCESS"/>, <see cref="ErrorCode.UP_OF_DATE"/> included.</summary>
    public virtual void OnChildWorkDone(ErrorCode code, string msg, object? data)
    {
        if (code != ErrorCode.SUCCESS)
            Debuger.LogError(StringBuilderPool.Get(0).Append("WorkManagerBase Error:").Append(code.ToString()).Append(',').Append(msg).Return());
    }

    public virtual void OnWorkProgress(float progress)
    {
    }

    public virtual void OnWorkDone()
    {
    }

    private IEnumerator Working(int run)
    {
        m_currIdx = 0;
        while (run == m_run)
        {
            for (int i = m_working.Count - 1; i >= 0 && run == m_run; i--)
            {
                if (i >= m_working.Count)
                    continue;
                WorkBase work = m_working[i];
                if (work.IsFinish)
                {
                    m_doneNum++;
                    Guard(() => OnChildWorkDone(work.ErrorCode, work.ErrorMsg, work.Data), "OnChildWorkDone");
                    if (run != m_run)
                        yield break;
                    Guard(work.Dispose, "WorkBase.Dispose");
                    m_working.Remove(work);
                }
                else
                {
                    Guard(() => OnChildWorkProgress(work.Progress), "OnChildWorkProgress");
                    Poll(work, work.Update);
                }
            }
            if (run != m_run)
                yield break;

            Guard(() => OnWorkProgress(m_doneNum / (float)m_totalCnt), "OnWorkProgress");
            if (run != m_run || IsFail)
                yield break;
            if (m_doneNum >= m_totalCnt)
            {
                Guard(OnWorkDone, "OnWorkDone");
                yield break;
            }

            int free = m_maxThread - m_working.Count;
            for (int n = 0; n < free && m_currIdx < m_totalCnt && run == m_run; n++)
            {
                WorkBase work = m_works[m_currIdx++];
                m_working.Add(work);
                Poll(work, work.Run);
            }
            yield return null;
        }
    }

    // A throwing work cannot report its result any more, so it is completed here and collected next step.
    private static void Poll(WorkBase work, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debuger.LogException(e, work.GetType().Name);
            Guard(() => work.OnCompleted(ErrorCode.EXCEPTION, e.Message, null), "WorkBase.OnCompleted");
            work.IsFinish = true;
        }
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debuger.LogException(e, what);
        }
    }
}
