namespace Engine.Animation;

/// <summary>A state of an animator: a clip played at a speed.</summary>
public sealed class AnimatorState(string name, AnimationClip clip)
{
    public string Name { get; } = name;

    public AnimationClip Clip { get; } = clip;

    public float Speed { get; set; } = 1f;
}

/// <summary>A move to another state when a trigger is set; from any state when <see cref="From"/> is null.</summary>
public sealed record AnimatorTransition(string? From, string To, string Trigger);

/// <summary>The states and trigger transitions an <see cref="Animator"/> runs; the first state added is the default.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> m_states = [];
    private readonly List<AnimatorTransition> m_transitions = [];

    public IReadOnlyList<AnimatorState> States => m_states;

    public IReadOnlyList<AnimatorTransition> Transitions => m_transitions;

    public AnimatorState? DefaultState => m_states.Count > 0 ? m_states[0] : null;

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (FindState(name) is not null)
            throw new ArgumentException($"the controller already has a state \"{name}\"", nameof(name));
        var state = new AnimatorState(name, clip);
        m_states.Add(state);
        return state;
    }

    public void AddTransition(string? from, string to, string trigger)
    {
        if (from is not null && FindState(from) is null)
            throw new ArgumentException($"no state \"{from}\" to leave", nameof(from));
        if (FindState(to) is null)
            throw new ArgumentException($"no state \"{to}\" to enter", nameof(to));
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        m_transitions.Add(new AnimatorTransition(from, to, trigger));
    }

    public AnimatorState? FindState(string name) => m_states.Find(s => string.Equals(s.Name, name, StringComparison.Ordinal));
}
