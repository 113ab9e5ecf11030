namespace Engine.Animation;

/// <summary>A clip playing, or queued, on one track of a <see cref="SkeletonState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip clip, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Clip = clip;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }

    public SkeletonClip Clip { get; }

    public bool Loop { get; set; }

    /// <summary>For a queued entry: how long into the previous entry it starts; 0 or less counts from the previous entry's end.</summary>
    public float Delay { get; }

    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The entry queued to follow this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The time in the clip: wrapped round when looping, held at the end otherwise.</summary>
    public float ClipTime => Clip.Duration <= 0f ? 0f : Loop ? TrackTime % Clip.Duration : Math.Min(TrackTime, Clip.Duration);

    /// <summary>When the queued <see cref="Next"/> takes over, in this entry's track time.</summary>
    internal float NextStart => Next!.Delay > 0f ? Next.Delay : Math.Max(0f, Clip.Duration + Next.Delay);
}
