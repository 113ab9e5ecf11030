using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Runs a controller's states on its node: it enters the default state on its first frame, takes the first
/// transition (from the current state, or from any state) whose trigger is set, consuming the trigger, and plays the
/// current state's clip at the state's speed times <see cref="Speed"/>, raising the clip events it passes (events
/// may be added to the clips at run time). Triggers stay set until a transition uses them or they are reset.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly HashSet<string> m_triggers = new(StringComparer.Ordinal);
    private float m_time;

    public AnimatorController? Controller { get; set; }

    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => m_time;

    public event Action<AnimationEvent>? EventRaised;

    public void SetTrigger(string name) => m_triggers.Add(name ?? throw new ArgumentNullException(nameof(name)));

    public void ResetTrigger(string name) => m_triggers.Remove(name);

    public bool IsInState(string name) => string.Equals(CurrentState?.Name, name, StringComparison.Ordinal);

    /// <summary>Enters the named state from its start; false when the controller has none of that name.</summary>
    public bool Play(string stateName)
    {
        if (Controller?.FindState(stateName) is not { } state)
            return false;
        Enter(state);
        return true;
    }

    protected override void Update()
    {
        if (Controller is not { } controller)
            return;
        if (CurrentState is null && controller.DefaultState is { } initial)
            Enter(initial);
        foreach (AnimatorTransition t in controller.Transitions)
        {
            if ((t.From is null || IsInState(t.From)) && m_triggers.Remove(t.Trigger) && controller.FindState(t.To) is { } next)
            {
                Enter(next);
                break;
            }
        }
        if (CurrentState is not { } current)
            return;
        ClipPlayhead.Advance(current.Clip, ref m_time, Math.Max(0f, Time.DeltaTime * Speed * current.Speed), Raise);
        current.Clip.SampleAnimation(Node, m_time);
    }

    private void Enter(AnimatorState state)
    {
        CurrentState = state;
        m_time = 0f;
        state.Clip.SampleAnimation(Node, 0f);
    }

    private void Raise(AnimationEvent e) => Listeners.Raise(EventRaised, e, $"animation event {e.FunctionName} on \"{Name}\"");
}
