/*
 * Keeps the running routines in one list and advances each on the stack of enumerators it holds.
 * Start runs a routine at once up to its first wait; after that Resume, called with a phase, steps
 * those whose wait is over. Step moves the top enumerator until it yields a wait, which SetWait
 * turns into fields on the routine and IsReady later tests. Stopping only marks a routine done,
 * and the next Resume takes it out of the list.
 */
using System.Collections;

namespace Engine.Scene;

/// <summary>
/// Steps frame routines. A routine yields null (next frame), a wait instruction, a nested enumerator
/// (run to its end first, starting at once) or another routine (wait for it). A throwing step is logged and ends the routine.
/// </summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> s_routines = new();

    /// <summary>
    /// Includes routines that have ended but have not yet been removed by Resume.
    /// </summary>
    public static int Count => s_routines.Count;

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        routine.Frames.Push(body);
        s_routines.Add(routine);
        // The first step runs inside this call, so a body that never waits is already done when
        // the routine is returned.
        Step(routine);
        return routine;
    }

    /// <summary>
    /// Leaves the routine in the list, because this may run from inside a step while Resume or
    /// StopAllOf is walking it.
    /// </summary>
    public static void Stop(Routine routine)
    {
        routine.IsDone = true;
        routine.Frames.Clear();
    }

    public static void StopAllOf(Behaviour owner)
    {
        foreach (Routine routine in s_routines)
        {
            if (routine.Owner == owner)
                Stop(routine);
        }
    }

    /// <summary>Resumes every routine waiting for this phase whose wait is over.</summary>
    public static void Resume(RoutinePhase phase)
    {
        // Fixed before the walk: routines started by a step are appended beyond it and have
        // already had their first step.
        int count = s_routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine routine = s_routines[i];
            if (!routine.IsDone && routine.Phase == phase && IsReady(routine))
                Step(routine);
        }
        // Removal waits until the walk is over, so the indexes stay valid during it.
        s_routines.RemoveAll(r => r.IsDone);
    }

    public static void Reset() => s_routines.Clear();

    /// <summary>
    /// All limits must hold together. SetWait resets those a wait does not use to zero or null,
    /// which lets them pass.
    /// </summary>
    private static bool IsReady(Routine routine)
    {
        if (Time.FrameCount < routine.ResumeFrame)
            return false;
        if (Time.TimeSinceStart < routine.ResumeScaledTime)
            return false;
        if (Time.RealtimeSeconds < routine.ResumeRealtime)
            return false;
        // A stopped or failed routine counts as done too, so whoever waits for it goes on.
        if (routine.AwaitedRoutine is { IsDone: false })
            return false;
        if (routine.Condition is not null)
        {
            try
            {
                if (!routine.Condition())
                    return false;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine wait condition of {routine.Owner.GetType().Name}");
                Stop(routine);
                return false;
            }
        }
        return true;
    }

    private static void Step(Routine routine)
    {
        while (!routine.IsDone)
        {
            if (routine.Frames.Count == 0)
            {
                routine.IsDone = true;
                return;
            }
            IEnumerator top = routine.Frames.Peek();
            bool advanced;
            try
            {
                advanced = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine of {routine.Owner.GetType().Name}");
                Stop(routine);
                return;
            }
            // Stop has emptied the stack by now, so going on would pop from an empty stack or push
            // onto a finished routine.
            if (routine.IsDone)
                return;  // stopped from inside its own step
            if (!advanced)
            {
                // The enumerator below carries on in the same call, so the end of a nested one
                // costs no extra frame.
                routine.Frames.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                routine.Frames.Push(nested);
                continue;
            }
            SetWait(routine, top.Current);
            return;
        }
    }

    private static void SetWait(Routine routine, object? yielded)
    {
        routine.Phase = RoutinePhase.Frame;
        // The default for null, unknown values and timed waits: at least one frame passes, even
        // for a wait of zero seconds.
        routine.ResumeFrame = Time.FrameCount + 1;
        routine.ResumeScaledTime = 0f;
        routine.ResumeRealtime = 0d;
        routine.Condition = null;
        routine.AwaitedRoutine = null;
        switch (yielded)
        {
            case WaitForSeconds wait:
                // Uses scaled time: 0.5 seconds requested at 2.0 resumes in the first later frame
                // whose time is at least 2.5.
                routine.ResumeScaledTime = Time.TimeSinceStart + wait.Seconds;
                break;
            case WaitForSecondsRealtime wait:
                routine.ResumeRealtime = Time.RealtimeSeconds + wait.Seconds;
                break;
            case WaitForEndOfFrame:
                routine.Phase = RoutinePhase.EndOfFrame;
                // The current frame is allowed, so a routine yielding during update can resume at
                // the end of that same frame.
                routine.ResumeFrame = Time.FrameCount;
                break;
            case WaitForFixedUpdate:
                routine.Phase = RoutinePhase.FixedStep;
                // Also allows the current frame, so the routine can advance once in each of
                // several fixed steps within one frame.
                routine.ResumeFrame = Time.FrameCount;
                break;
            case WaitUntil wait:
                routine.Condition = wait.Condition;
                break;
            case WaitWhile wait:
                routine.Condition = () => !wait.Condition();
                break;
            case Routine other:
                routine.AwaitedRoutine = other;
                break;
        }
    }
}
