using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Plays named clips on its node: one state per clip (time, speed, playing flag), a default clip that plays when the
/// node first becomes active (with <see cref="PlayAutomatically"/>) or on <see cref="Play()"/>. Playing a clip
/// stops the others and poses the node at once; each frame advances the playing state by the scaled frame time and
/// raises the events it passes. A clip that does not loop stops on its last pose.
/// </summary>
public sealed class ClipAnimation : Behaviour
{
    private readonly List<AnimationState> m_states = [];

    public AnimationClip? DefaultClip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<AnimationState> States => m_states;

    public bool IsPlaying => m_states.Exists(s => s.Enabled);

    /// <summary>Raised for each clip event the playing state passes.</summary>
    public event Action<AnimationEvent>? EventRaised;

    /// <summary>Adds (or replaces) the state of a clip under a name.</summary>
    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        RemoveClip(name);
        var state = new AnimationState(name, clip);
        m_states.Add(state);
        return state;
    }

    /// <summary>Removes the state of that name; false when there is none.</summary>
    public bool RemoveClip(string name) => m_states.RemoveAll(s => string.Equals(s.Name, name, StringComparison.Ordinal)) > 0;

    /// <summary>The state of the named clip, or null.</summary>
    public AnimationState? GetState(string name) => m_states.Find(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>Plays the default clip from its start; false without one.</summary>
    public bool Play()
    {
        if (DefaultClip is not { } clip)
            return false;
        AnimationState state = m_states.Find(s => ReferenceEquals(s.Clip, clip)) ?? AddClip(clip, clip.Name);
        return Play(state);
    }

    /// <summary>Plays the named clip from its start; false when there is no such clip.</summary>
    public bool Play(string name) => GetState(name) is { } state && Play(state);

    public void Stop()
    {
        foreach (AnimationState state in m_states)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    protected override void Start()
    {
        if (PlayAutomatically && !IsPlaying)
            Play();
    }

    protected override void Update()
    {
        foreach (AnimationState state in m_states.ToArray())
        {
            if (!state.Enabled)
                continue;
            float time = state.Time;
            bool ended = ClipPlayhead.Advance(state.Clip, ref time, Math.Max(0f, Time.DeltaTime * state.Speed), Raise);
            state.Time = time;
            state.Clip.SampleAnimation(Node, time);
            if (ended)
                state.Enabled = false;
        }
    }

    private bool Play(AnimationState state)
    {
        Stop();
        state.Enabled = true;
        state.Clip.SampleAnimation(Node, 0f);
        return true;
    }

    private void Raise(AnimationEvent e) => Listeners.Raise(EventRaised, e, $"animation event {e.FunctionName} on \"{Name}\"");
}
