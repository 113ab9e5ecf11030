namespace Engine.Animation;

/// <summary>
/// Which clips play on a skeleton: tracks (applied in index order, later ones over earlier ones), each with a
/// current entry and a queue. <see cref="Update"/> advances time by the frame time times <see cref="TimeScale"/>
/// and moves to a queued entry when its start comes; <see cref="Apply"/> poses a skeleton.
/// </summary>
public sealed class SkeletonState(SkeletonData data)
{
    private readonly List<TrackEntry?> m_tracks = [];

    public SkeletonData Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => m_tracks;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < m_tracks.Count ? m_tracks[trackIndex] : null;

    /// <summary>Plays the clip on the track at once, dropping what played or waited there.</summary>
    public TrackEntry SetAnimation(int trackIndex, SkeletonClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var entry = new TrackEntry(trackIndex, clip, loop, 0f);
        Track(trackIndex) = entry;
        return entry;
    }

    public TrackEntry SetAnimation(int trackIndex, string clipName, bool loop) => SetAnimation(trackIndex, Find(clipName), loop);

    /// <summary>Queues the clip after the track's last entry (or plays it at once on an empty track).</summary>
    public TrackEntry AddAnimation(int trackIndex, SkeletonClip clip, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Track(trackIndex) is not { } last)
            return SetAnimation(trackIndex, clip, loop);
        while (last.Next is not null)
            last = last.Next;
        var entry = new TrackEntry(trackIndex, clip, loop, delay);
        last.Next = entry;
        return entry;
    }

    public TrackEntry AddAnimation(int trackIndex, string clipName, bool loop, float delay) => AddAnimation(trackIndex, Find(clipName), loop, delay);

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < m_tracks.Count)
            m_tracks[trackIndex] = null;
    }

    public void ClearTracks() => m_tracks.Clear();

    public void Update(float delta)
    {
        float step = Math.Max(0f, delta * TimeScale);
        for (int i = 0; i < m_tracks.Count; i++)
        {
            if (m_tracks[i] is not { } entry)
                continue;
            entry.TrackTime += step;
            // A long step may run through several queued entries; each one keeps the time beyond its start.
            while (entry.Next is not null && entry.TrackTime >= entry.NextStart)
            {
                float beyond = entry.TrackTime - entry.NextStart;
                entry = entry.Next;
                entry.TrackTime = beyond;
            }
            m_tracks[i] = entry;
        }
    }

    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (TrackEntry? entry in m_tracks)
            entry?.Clip.Apply(skeleton, entry.ClipTime);
    }

    private SkeletonClip Find(string clipName) =>
        Data.FindClip(clipName) ?? throw new ArgumentException($"skeleton \"{Data.Name}\" has no animation \"{clipName}\"", nameof(clipName));

    private ref TrackEntry? Track(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (m_tracks.Count <= trackIndex)
            m_tracks.Add(null);
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_tracks)[trackIndex];
    }
}
