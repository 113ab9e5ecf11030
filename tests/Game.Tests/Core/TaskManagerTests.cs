/*
 * Checks TaskManager and Task, which run an IEnumerator as a coroutine under a numeric id and keep
 * it in a table until it ends. Each test builds a CoreEngine, creates tasks from small iterators
 * and, where time matters, advances it with engine.Host.StepFrames before comparing recorded
 * frames, the table count or the log. Ids are expected to start at 1 again, so the tests rely on a
 * new engine bringing a fresh manager.
 */
using System.Collections;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Core;

[Collection("Engine")]
public class TaskManagerTests
{
    /// <summary>
    /// Records the frame before yielding, so the list length is the number of steps begun. A null
    /// wait resumes on the next frame.
    /// </summary>
    private static IEnumerator Counting(List<int> frames, int steps, object? wait = null)
    {
        for (int i = 0; i < steps; i++)
        {
            frames.Add(Time.FrameCount);
            yield return wait;
        }
    }

    [Fact]
    public void IdsStartAtOneAndAreNeverReused()
    {
        using var engine = new CoreEngine();
        var tasks = TaskManager.Instance;
        Assert.Equal(1, tasks.Create(Counting(new(), 1), autoStart: false));
        Assert.Equal(2, tasks.CreateEx(Counting(new(), 1)).TaskID);
        // Clean empties the table but leaves the id counter alone, so the next id is 3 and an old
        // id can't reach a newer task.
        tasks.Clean();
        Assert.Equal(0, tasks.Count);
        Assert.Equal(3, tasks.Create(Counting(new(), 1), autoStart: true));
    }

    [Fact]
    public void TheWrappedRoutineStartsOneFrameLaterAndTheTaskLeavesTheTableWhenItEnds()
    {
        using var engine = new CoreEngine();
        var frames = new List<int>();
        int startFrame = Time.FrameCount;
        var task = TaskManager.Instance.CreateEx(Counting(frames, 3));
        Assert.Empty(frames);

        // Three of the five frames run the steps; the others leave room for the routine to finish
        // and the task to leave the table.
        engine.Host.StepFrames(5);

        Assert.Equal([startFrame + 1, startFrame + 2, startFrame + 3], frames);
        Assert.False(task.Running);
        Assert.Equal(0, TaskManager.Instance.Count);
    }

    [Fact]
    public void StopTaskDuringAWaitEndsTheTaskWhenTheWaitIsOverWithoutAnotherStep()
    {
        using var engine = new CoreEngine();
        var frames = new List<int>();
        int id = TaskManager.Instance.Create(Counting(frames, 5, new WaitForSeconds(10)), autoStart: true);
        engine.Host.StepFrames(2);
        Assert.Single(frames);

        TaskManager.Instance.StopTask(id);
        // An unknown id must be ignored without an exception.
        TaskManager.Instance.StopTask(999);
        // 30 frames of 0.25 s make 7.5 s, short of the 10 s wait, so the stopped task is still in
        // the table.
        engine.Host.StepFrames(30, 0.25f);
        Assert.Equal(1, TaskManager.Instance.Count);

        // Another 3 s takes the total past 10 s; the wait ends and the task goes without recording
        // a second step.
        engine.Host.StepFrames(12, 0.25f);
        Assert.Single(frames);
        Assert.Equal(0, TaskManager.Instance.Count);
    }

    [Fact]
    public void APausedTaskKeepsItsPlaceAndResumesWhereItStopped()
    {
        using var engine = new CoreEngine();
        var frames = new List<int>();
        var task = TaskManager.Instance.CreateEx(Counting(frames, 10));
        engine.Host.StepFrames(3);
        task.Pause();
        int steps = frames.Count;
        engine.Host.StepFrames(5);
        Assert.Equal(steps, frames.Count);
        Assert.True(task.Paused);
        Assert.Equal(1, TaskManager.Instance.Count);

        task.Unpause();
        // Two frames must give exactly two more steps, so the pause neither skipped steps nor
        // saved them up.
        engine.Host.StepFrames(2);
        Assert.Equal(steps + 2, frames.Count);
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndRemoved()
    {
        using var engine = new CoreEngine();
        using var log = new LogCapture();
        // The routine yields once before throwing, so the exception arises while frames are
        // stepped, not inside CreateEx.
        TaskManager.Instance.CreateEx(Throwing());
        engine.Host.StepFrames(3);
        Assert.Equal(0, TaskManager.Instance.Count);
        Assert.Contains(log.Messages, m => m.Contains("task 1", StringComparison.Ordinal) && m.Contains("broken", StringComparison.Ordinal));

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void ATaskBuiltWithoutAHostIsReported()
    {
        using var engine = new CoreEngine();
        using var log = new LogCapture();
        // Clearing the static host after the engine is up leaves Start nothing to run the routine
        // on; it must log that and stay not running.
        Task.s_behaviour = null;
        var task = new Task(7, Counting(new(), 1));
        task.Start();
        Assert.Contains(Task.NotInitialisedMessage, log.Messages);
        Assert.False(task.Running);
    }
}
