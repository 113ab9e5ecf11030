using Engine.Scene;

namespace Engine.Tween;

/// <summary>
/// One running animation of a value over time. Made by <see cref="Tweens"/>, configured with the fluent setters right
/// after creation, and stepped once per frame by the engine loop. Start values are taken when the delay is over, so
/// a tween that waits sees the value as it is when it begins. A tween bound to a node dies with the node.
/// </summary>
public abstract class Tweener
{
    private float m_elapsed;
    private int m_completedCycles;
    private bool m_started;

    protected Tweener(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
        Duration = duration;
    }

    /// <summary>Process-wide id, positive; what <see cref="Tweens.Kill(int, bool)"/> takes.</summary>
    public int Id { get; internal set; }

    public float Duration { get; }

    /// <summary>The node the tween animates, if any; <see cref="Tweens.KillAll(Node)"/> finds tweens by it.</summary>
    public Node? Target { get; private set; }

    public float Delay { get; private set; }

    /// <summary>True when <see cref="Delay"/> is waited out before every cycle, not only the first.</summary>
    public bool DelayEveryCycle { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public EaseCurve? Curve { get; private set; }

    /// <summary>Number of cycles; -1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>True when the tween runs on unscaled (real) frame time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => m_completedCycles;

    private Action? m_onStart;
    private Action? m_onUpdate;
    private Action? m_onStepComplete;
    private Action? m_onComplete;

    public Tweener SetDelay(float seconds, bool everyCycle = false)
    {
        Delay = Math.Max(0f, seconds);
        DelayEveryCycle = everyCycle;
        return this;
    }

    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        Curve = null;
        return this;
    }

    public Tweener SetEase(EaseCurve curve)
    {
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        Ease = Ease.Custom;
        return this;
    }

    public Tweener SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    public Tweener SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tweener SetTarget(Node? node)
    {
        Target = node;
        return this;
    }

    public Tweener OnStart(Action callback)
    {
        m_onStart += callback;
        return this;
    }

    public Tweener OnUpdate(Action callback)
    {
        m_onUpdate += callback;
        return this;
    }

    /// <summary>Called at the end of every cycle, the last one included.</summary>
    public Tweener OnStepComplete(Action callback)
    {
        m_onStepComplete += callback;
        return this;
    }

    public Tweener OnComplete(Action callback)
    {
        m_onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> the end value is applied and the completion called first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            Begin();
            if (IsActive)
                Finish();
        }
        IsActive = false;
    }

    /// <summary>Captures the start value when the tween begins.</summary>
    protected abstract void Capture();

    /// <summary>Writes the value for eased progress <paramref name="progress"/> (0 = start value, 1 = end value).</summary>
    protected abstract void Apply(float progress);

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
            return;
        if (Target is not null && !EngineObject.IsAlive(Target))
        {
            IsActive = false;
            return;
        }
        m_elapsed += IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (m_elapsed < Delay)
            return;
        Begin();
        if (!IsActive)
            return;

        float playTime = m_elapsed - Delay;
        if (Duration <= 0f)
        {
            Finish();
            IsActive = false;
            return;
        }

        // Cycle k plays over [k * period, k * period + Duration) of the play time; with a delay before every cycle
        // the gap after it is the next cycle's wait.
        float period = Duration + (DelayEveryCycle ? Delay : 0f);
        float cycles = !DelayEveryCycle ? playTime / Duration : playTime < Duration ? 0f : (playTime - Duration) / period + 1f;
        int cycle = (int)Math.Min(cycles, int.MaxValue - 1);
        while (m_completedCycles < cycle && !IsLastCycleDone())
        {
            ApplyEased(CycleEndProgress(m_completedCycles));
            m_completedCycles++;
            if (!IsActive || IsLastCycleDone())
                break;
            Invoke(m_onStepComplete, "cycle completion");
            if (!IsActive)
                return;
        }
        if (IsLastCycleDone())
        {
            Finish();
            IsActive = false;
            return;
        }

        float within = playTime - cycle * period;
        if (within < 0f)
            return;
        float local = within / Duration;
        ApplyEased(IsBackwardsCycle(cycle) ? 1f - local : local);
        Invoke(m_onUpdate, "update");
    }

    private void Begin()
    {
        if (m_started)
            return;
        m_started = true;
        Guard(Capture, "start value");
        Invoke(m_onStart, "start");
    }

    /// <summary>The end state of the last cycle, its notices, and the completion.</summary>
    private void Finish()
    {
        if (IsComplete)
            return;
        int lastCycle = Loops < 0 ? 0 : Loops - 1;
        ApplyEased(CycleEndProgress(lastCycle));
        m_completedCycles = Math.Max(m_completedCycles, lastCycle + 1);
        IsComplete = true;
        Invoke(m_onUpdate, "update");
        Invoke(m_onStepComplete, "cycle completion");
        Invoke(m_onComplete, "completion");
    }

    private bool IsLastCycleDone() => Loops >= 0 && m_completedCycles >= Loops;

    private bool IsBackwardsCycle(int cycle) => LoopType == LoopType.Yoyo && cycle % 2 == 1;

    private float CycleEndProgress(int cycle) => IsBackwardsCycle(cycle) ? 0f : 1f;

    private void ApplyEased(float linear)
    {
        float eased = Curve is not null ? Curve.Evaluate(linear) : EaseFunctions.Evaluate(Ease, linear);
        Guard(() => Apply(eased), "value");
    }

    /// <summary>A failing setter (a destroyed target, a script error) ends the tween instead of failing every frame.</summary>
    private void Guard(Action action, string what)
    {
        if (!IsActive)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"tween {Id} {what}; the tween is killed");
            IsActive = false;
        }
    }

    private void Invoke(Action? callback, string what)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"tween {Id} {what} callback");
        }
    }
}
