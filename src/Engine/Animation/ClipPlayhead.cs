namespace Engine.Animation;

/// <summary>
/// Moves a time through a clip: wrapping round for a looping clip, stopping at the end otherwise, and raising each
/// event whose time is passed on the way (an event at the very start is raised when playing begins): the clip's own
/// events and those a player added for itself, merged in time order (the clip's first at equal times).
/// </summary>
internal static class ClipPlayhead
{
    private static readonly List<AnimationEvent> s_none = [];

    /// <summary>Advances <paramref name="time"/> by <paramref name="delta"/> (0 or more); true when a clip that does not loop reached its end.</summary>
    public static bool Advance(AnimationClip clip, ref float time, float delta, Action<AnimationEvent> raise) =>
        Advance(clip, s_none, ref time, delta, raise);

    /// <summary>As above, also raising <paramref name="ownEvents"/> (in time order) as if they were the clip's.</summary>
    public static bool Advance(AnimationClip clip, IReadOnlyList<AnimationEvent> ownEvents, ref float time, float delta, Action<AnimationEvent> raise)
    {
        var events = new EventLists(clip.Events, ownEvents);
        float from = time;
        float to = from + delta;
        if (clip.Length <= 0f)
        {
            time = 0f;
            RaiseBetween(events, from, 0f, inclusiveStart: from == 0f, raise);
            return !clip.Loop;
        }
        if (!clip.Loop)
        {
            time = Math.Min(to, clip.Length);
            RaiseBetween(events, from, time, inclusiveStart: from == 0f, raise);
            return time >= clip.Length;
        }
        // A long step may wrap several times; each pass raises the events it crosses.
        bool first = from == 0f;
        while (to >= clip.Length)
        {
            RaiseBetween(events, from, clip.Length, first, raise);
            from = 0f;
            to -= clip.Length;
            first = true;
        }
        RaiseBetween(events, from, to, first && to > 0f, raise);
        time = to;
        return false;
    }

    private static void RaiseBetween(EventLists events, float from, float to, bool inclusiveStart, Action<AnimationEvent> raise)
    {
        int a = 0, b = 0;
        var first = events.Clip;
        var second = events.Own;
        while (a < first.Count || b < second.Count)
        {
            AnimationEvent e = b >= second.Count || (a < first.Count && first[a].Time <= second[b].Time) ? first[a++] : second[b++];
            if ((e.Time > from || (inclusiveStart && e.Time == from)) && e.Time <= to)
                raise(e);
        }
    }

    private readonly record struct EventLists(IReadOnlyList<AnimationEvent> Clip, IReadOnlyList<AnimationEvent> Own);
}
