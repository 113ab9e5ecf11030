/*
 * Checks the timer service that calls interval timers in Update and frame timers in LateUpdate.
 * Tests register small timer objects through the static ExTimer calls, step a headless host by
 * chosen frame times, and read back the names the timers wrote to a shared list. The service keeps
 * its progress and its membership flags in the timer objects themselves, which is why the tests
 * can inspect them. Expected counts depend on the exact frame times and on the order in which
 * timers were added.
 */
using Engine;
using Engine.Backend;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.UI;

public sealed class ExTimerTests : HeadlessHostTest
{
    private readonly List<string> m_errors = [];
    private readonly List<string> m_fired = [];

    public ExTimerTests()
        : base("ex-timer-")
    {
        // The service is reached through static calls and would outlive a test, so it is reset
        // before the test adds timers.
        ExTimer.ResetInstance();
        EngineLog.MessageReceived += OnLog;
    }

    public override void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        base.Dispose();
    }

    /// <summary>
    /// With frames of 0.3 s the record runs 0.3, then 0.6, which fires and leaves 0.1, then 0.4,
    /// then 0.7, which fires again. Resetting to zero instead of subtracting 0.5 would lose that
    /// rest.
    /// </summary>
    [Fact]
    public void An_interval_timer_fires_once_its_time_is_collected_and_carries_the_rest()
    {
        var timer = new CoTimer("half", 0.5f, m_fired);
        ExTimer.Add(timer);
        // The node exists once a timer has been added; the test itself never creates it.
        Assert.NotNull(Node.Find("~ExTimer"));
        var firedAt = new List<int>();
        for (int frame = 1; frame <= 4; frame++)
        {
            m_host.Step(0.3f);
            if (m_fired.Count > firedAt.Count) firedAt.Add(frame);
            if (frame == 2) Assert.Equal(0.1f, timer.RecordTime, 4);
        }
        Assert.Equal([2, 4], firedAt); // 0.6 s and 1.2 s
        Assert.True(timer.CoInList);
    }

    /// <summary>
    /// The timer of the disposed host must not fire in the second one: two frames of 0.1 s yield
    /// two entries, both from the new timer.
    /// </summary>
    [Fact]
    public void A_host_started_afresh_gets_a_service_of_its_own()
    {
        ExTimer.Add(new CoTimer("first run", 0.1f, m_fired));
        m_host.Dispose();
        using var second = CreateHost();
        ExTimer.Add(new CoTimer("second run", 0.1f, m_fired));
        second.StepFrames(2, 0.1f);
        Assert.Equal(["second run", "second run"], m_fired);
    }

    /// <summary>
    /// Seven frames with a period of 3 fire at frames 3 and 6 and leave a count of 1. TimeClock is
    /// not reset by firing, so it holds all 7 × 0.25 = 1.75 s.
    /// </summary>
    [Fact]
    public void A_frame_timer_fires_every_FrameNum_frames_and_leaves_the_clock_to_the_timer()
    {
        var timer = new FrameTimer("third", 3, m_fired);
        ExTimer.Add(timer);
        m_host.StepFrames(7, 0.25f);
        Assert.Equal(["third", "third"], m_fired);
        Assert.Equal(1, timer.RecordFrame);
        Assert.Equal(1.75f, timer.TimeClock, 4);
    }

    /// <summary>
    /// Remove marks a timer and the next pass drops it, so adding it again before that pass cancels
    /// the removal. Had the double Add listed the timer twice, two frames would give four entries
    /// instead of two.
    /// </summary>
    [Fact]
    public void Remove_drops_a_timer_at_the_next_pass_unless_it_is_added_again()
    {
        var removed = new CoTimer("removed", 0.1f, m_fired);
        var readded = new CoTimer("readded", 0.1f, m_fired);
        ExTimer.Add(removed);
        ExTimer.Add(readded);
        ExTimer.Add(readded); // listed once
        ExTimer.Remove(removed);
        ExTimer.Remove(readded);
        ExTimer.Add(readded);
        m_host.StepFrames(2, 0.1f);
        Assert.Equal(["readded", "readded"], m_fired);
        Assert.False(removed.CoInList);
        Assert.True(removed.CoDestroy);
        Assert.True(readded.CoInList);
    }

    /// <summary>
    /// FrameInList stays true although the timer is no longer listed, unlike Remove, after which
    /// the pass clears the in-list flag.
    /// </summary>
    [Fact]
    public void RemoveImmediate_takes_a_timer_out_at_once_and_keeps_its_flags()
    {
        var frame = new FrameTimer("frame", 1, m_fired);
        ExTimer.Add(frame);
        ExTimer.RemoveImmediate(frame);
        m_host.Step();
        Assert.Empty(m_fired);
        Assert.True(frame.FrameInList);
    }

    /// <summary>
    /// Both timer kinds are covered, because they run in separate passes with separate messages.
    /// Two frames must give two logged failures per thrower and two firings per healthy timer.
    /// </summary>
    [Fact]
    public void A_throwing_timer_is_logged_and_the_others_still_fire()
    {
        var first = new CoTimer("first", 0.1f, m_fired);
        var thrower = new CoTimer("thrower", 0.1f, m_fired) { Throws = true };
        var frameThrower = new FrameTimer("frameThrower", 1, m_fired) { Throws = true };
        var frameFirst = new FrameTimer("frameFirst", 1, m_fired);
        ExTimer.Add(first);
        ExTimer.Add(thrower);
        ExTimer.Add(frameFirst);
        ExTimer.Add(frameThrower);
        m_host.StepFrames(2, 0.1f);
        Assert.Equal(2, m_fired.Count(f => f == "first"));
        Assert.Equal(2, m_fired.Count(f => f == "frameFirst"));
        Assert.Equal(2, m_errors.Count(e => e == "[ExTimer] Update: thrower failed"));
        Assert.Equal(2, m_errors.Count(e => e == "[ExTimer] LateUpdate: frameThrower failed"));
        Assert.Equal(0f, thrower.RecordTime, 4); // its interval is taken off even when it throws, so it does not fire every frame
    }

    /// <summary>
    /// The callback changes the list in the middle of a pass, and the new timer has to wait for the
    /// following frame. There it fires ahead of the timer that added it, so the expected order is
    /// late, then adder.
    /// </summary>
    [Fact]
    public void A_timer_added_by_a_callback_waits_for_the_next_pass()
    {
        var late = new CoTimer("late", 0.1f, m_fired);
        var adder = new CoTimer("adder", 0.1f, m_fired) { OnFire = () => ExTimer.Add(late) };
        ExTimer.Add(adder);
        m_host.Step(0.1f);
        Assert.Equal(["adder"], m_fired);
        m_host.Step(0.1f);
        Assert.Equal(["adder", "late", "adder"], m_fired);
    }

    private void OnLog(LogLevel level, string message, string trace)
    {
        // Warnings and lower levels are left out, so the counts cover errors alone.
        if (level >= LogLevel.Error) m_errors.Add(message);
    }

    /// <summary>
    /// Holds the state the service works on; the timer never changes RecordTime or its flags
    /// itself. It throws before recording, so a failed call leaves no name in the list.
    /// </summary>
    private sealed class CoTimer(string name, float interval, List<string> fired) : ICoTimer
    {
        public bool Throws { get; init; }
        public Action? OnFire { get; init; }
        public float RecordTime { get; set; }
        public float CoTime => interval;
        public bool CoDestroy { get; set; }
        public bool CoInList { get; set; }

        public void OnCoTimer()
        {
            if (Throws) throw new InvalidOperationException(name + " failed");
            fired.Add(name);
            OnFire?.Invoke();
        }
    }

    /// <summary>
    /// Counterpart for the frame pass: the service advances TimeClock and RecordFrame, and FrameNum
    /// is the period in frames.
    /// </summary>
    private sealed class FrameTimer(string name, int frames, List<string> fired) : IFrameTimer
    {
        public bool Throws { get; init; }
        public float TimeClock { get; set; }
        public int RecordFrame { get; set; }
        public int FrameNum => frames;
        public bool FrameDestroy { get; set; }
        public bool FrameInList { get; set; }

        public void OnFrameTimer()
        {
            if (Throws) throw new InvalidOperationException(name + " failed");
            fired.Add(name);
        }
    }
}
