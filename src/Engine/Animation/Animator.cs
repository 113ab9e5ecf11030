using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Runs a controller's states on its node: it enters the default state on its first frame, takes the first
/// transition (from the current state, or from any state) whose trigger is set, consuming the trigger, and plays the
/// current state's clip at the state's speed times <see cref="Speed"/>, raising the clip events it passes (events
/// may be added to the clips at run time, or to this animator alone). Each event goes to <see cref="EventRaised"/>
/// and to the node's <see cref="IAnimationEventReceiver"/> behaviours, then runs the operation of that name that
/// <see cref="Engine.Assets.TemplateActions"/> allows on the node's behaviours. Triggers stay set until a transition uses
/// them or they are reset.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly List<AnimationEvent> s_noEvents = [];
    private readonly HashSet<string> m_triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, List<AnimationEvent>> m_ownEvents = new(ReferenceEqualityComparer.Instance);
    private float m_time;

    public AnimatorController? Controller { get; set; }

    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => m_time;

    public event Action<AnimationEvent>? EventRaised;

    public void SetTrigger(string name) => m_triggers.Add(name ?? throw new ArgumentNullException(nameof(name)));

    public void ResetTrigger(string name) => m_triggers.Remove(name);

    /// <summary>
    /// Adds an event that this animator alone raises while it plays <paramref name="clip"/> (the clip, shared
    /// content, is left alone); an equal event already added for that clip is not added again. False then.
    /// </summary>
    public bool AddEvent(AnimationClip clip, AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!m_ownEvents.TryGetValue(clip, out var events)) m_ownEvents[clip] = events = [];
        if (events.Contains(animationEvent)) return false;
        int at = events.FindLastIndex(x => x.Time <= animationEvent.Time) + 1;
        events.Insert(at, animationEvent);
        return true;
    }

    /// <summary>The events this animator added for <paramref name="clip"/>, in time order.</summary>
    public IReadOnlyList<AnimationEvent> OwnEventsOf(AnimationClip clip) => m_ownEvents.TryGetValue(clip, out var events) ? events : s_noEvents;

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
        ClipPlayhead.Advance(current.Clip, OwnEventsOf(current.Clip), ref m_time, Math.Max(0f, Time.DeltaTime * Speed * current.Speed), Raise);
        current.Clip.SampleAnimation(Node, m_time);
    }

    private void Enter(AnimatorState state)
    {
        CurrentState = state;
        m_time = 0f;
        state.Clip.SampleAnimation(Node, 0f);
    }

    private void Raise(AnimationEvent e)
    {
        string what = $"animation event {e.FunctionName} on \"{Name}\"";
        Listeners.Raise(EventRaised, e, what);
        foreach (var receiver in Node.GetBehaviours<IAnimationEventReceiver>())
            Listeners.Raise(receiver.OnAnimationEvent, e, what);
        Engine.Assets.TemplateActions.RunNamed(Node, e.FunctionName, e.StringParameter);
    }
}
