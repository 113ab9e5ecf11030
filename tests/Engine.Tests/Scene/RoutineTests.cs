/*
 * Tests routines started on a behaviour, and the queue that carries work from other threads to the
 * main one. The constructor creates one Recorder, steps once to get its Start over with and clears
 * the journal, so a test then sees only the Update and LateUpdate of each frame. Routines made by
 * Steps write to the same journal, which places their resumptions between those callbacks.
 */
using System.Collections;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly List<string> m_journal = new();
    private readonly Recorder m_host;

    public RoutineTests()
    {
        Time.FixedDeltaTime = 1000f;  // no fixed steps in the journal
        var node = new Node("host");
        m_host = node.AddBehaviour<Recorder>();
        m_host.Journal = m_journal;
        m_host.Label = "host";
        m_engine.Host.Step();
        m_journal.Clear();
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Writes name.0 when first advanced and the next number after each wait, so two yields leave
    /// name.0, name.1 and name.2. As an iterator it runs nothing until something advances it.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] yields)
    {
        m_journal.Add($"{name}.0");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            m_journal.Add($"{name}.{i + 1}");
        }
    }

    [Fact]
    public void First_step_runs_inside_start_and_null_resumes_between_update_and_late_update()
    {
        Routine routine = m_host.StartRoutine(Steps("co", null, null));
        Assert.Equal(new[] { "co.0" }, m_journal);
        m_engine.Host.Step();
        m_engine.Host.Step();
        Assert.Equal(new[] { "co.0", "host.Update", "co.1", "host.LateUpdate", "host.Update", "co.2", "host.LateUpdate" }, m_journal);
        // The last entry is written after the final yield, so the routine finishes within that
        // same resumption and needs no further frame.
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Waits_for_scaled_and_real_time()
    {
        Time.TimeScale = 0.5f;
        m_host.StartRoutine(Steps("scaled", new WaitForSeconds(1f)));
        m_host.StartRoutine(Steps("real", new WaitForSecondsRealtime(1f)));
        m_engine.Host.StepFrames(9, 0.125f);   // 1.125 s real, 0.5625 s scaled
        Assert.Contains("real.1", m_journal);
        Assert.DoesNotContain("scaled.1", m_journal);
        // In all 17 frames have now run: 2.125 s real but 1.0625 s scaled, just past the
        // one-second wait.
        m_engine.Host.StepFrames(8, 0.125f);
        Assert.Contains("scaled.1", m_journal);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_of_the_same_frame_and_nested_routines_run_to_their_end_first()
    {
        // The null is wrapped in an array because a bare null would become the params array
        // itself, and reading its Length would throw.
        m_host.StartRoutine(Steps("outer", Steps("inner", new object?[] { null }), WaitForEndOfFrame.Instance));
        Assert.Equal(new[] { "outer.0", "inner.0" }, m_journal);
        m_engine.Host.Step();
        m_engine.Host.Step();
        // The outer routine goes on in the same resumption in which the inner one ends, so inner.1
        // and outer.1 stand together before LateUpdate. It then waits for the end of that same
        // frame, which puts outer.2 right after LateUpdate.
        Assert.Equal(
            new[] { "outer.0", "inner.0", "host.Update", "inner.1", "outer.1", "host.LateUpdate", "outer.2", "host.Update", "host.LateUpdate" },
            m_journal);
    }

    [Fact]
    public void A_throwing_routine_ends_and_the_others_go_on()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
        Routine bad = m_host.StartRoutine(Throws());
        Routine good = m_host.StartRoutine(Steps("good", null, null));
        // Two frames are enough for the good routine to finish, so three leave one to spare.
        FailureIsolation.LoggedAndTheOthersGoOn("the routines of a behaviour", () => m_engine.Host.StepFrames(3),
            LogLevel.Exception, "broken routine", () => good.IsDone && m_journal.Contains("good.2"));
        // A routine that ended by throwing counts as done, just like one that ran to its end.
        Assert.True(bad.IsDone);
    }

    [Fact]
    public void Stopping_and_deactivating_end_routines()
    {
        Routine stopped = m_host.StartRoutine(Steps("a", null, null));
        m_host.StopRoutine(stopped);
        Routine second = m_host.StartRoutine(Steps("b", null, null));
        // Deactivating the node ends the routine still running on it, without a StopRoutine call.
        m_host.Node.SetActive(false);
        m_engine.Host.StepFrames(2);
        Assert.True(stopped.IsDone);
        Assert.True(second.IsDone);
        // The entries a.0 and b.0 are there, since the first step runs inside StartRoutine; only a
        // later resumption would be wrong.
        Assert.DoesNotContain("a.1", m_journal);
        Assert.DoesNotContain("b.1", m_journal);
    }

    [Fact]
    public void Main_thread_queue_runs_posts_from_other_threads_before_update()
    {
        // IsMainThread is read when the posted action runs, not when the worker posts it, so
        // "True" shows which thread ran it.
        var worker = new Thread(() => MainThreadQueue.Post(() => m_journal.Add($"posted on main: {MainThreadQueue.IsMainThread}")));
        worker.Start();
        // Waiting here makes sure the post is queued before the step begins.
        worker.Join();
        m_engine.Host.Step();
        Assert.Equal(new[] { "posted on main: True", "host.Update", "host.LateUpdate" }, m_journal);
    }

    [Fact]
    public void Node_creation_off_the_main_thread_is_refused()
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try
            {
                _ = new Node("from a worker");
            }
            catch (Exception e)
            {
                // An exception that escaped a worker thread would end the test process, so it is
                // kept and checked on the test's own thread after Join.
                caught = e;
            }
        });
        worker.Start();
        worker.Join();
        // Requires exactly this type, and also fails on null, which is what remains if the node
        // was created after all.
        Assert.IsType<InvalidOperationException>(caught);
    }
}
