namespace Engine.Animation;

/// <summary>The playing state of one clip of a <see cref="ClipAnimation"/>: its time, speed and whether it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Multiplies the frame time; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the state is playing.</summary>
    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    /// <summary>The time as a fraction of the length (0 for an empty clip).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }
}
