namespace Engine.Animation;

/// <summary>
/// Moves a time through a clip: wrapping round for a looping clip, stopping at the end otherwise, and raising each
/// event whose time is passed on the way (an event at the very start is raised when playing begins).
/// </summary>
internal static class ClipPlayhead
{
    /// <summary>Advances <paramref name="time"/> by <paramref name="delta"/> (0 or more); true when a clip that does not loop reached its end.</summary>
    public static bool Advance(AnimationClip clip, ref float time, float delta, Action<AnimationEvent> raise)
    {
        float from = time;
        float to = from + delta;
        if (clip.Length <= 0f)
        {
            time = 0f;
            RaiseBetween(clip, from, 0f, inclusiveStart: from == 0f, raise);
            return !clip.Loop;
        }
        if (!clip.Loop)
        {
            time = Math.Min(to, clip.Length);
            RaiseBetween(clip, from, time, inclusiveStart: from == 0f, raise);
            return time >= clip.Length;
        }
        // A long step may wrap several times; each pass raises the events it crosses.
        bool first = from == 0f;
        while (to >= clip.Length)
        {
            RaiseBetween(clip, from, clip.Length, first, raise);
            from = 0f;
            to -= clip.Length;
            first = true;
        }
        RaiseBetween(clip, from, to, first && to > 0f, raise);
        time = to;
        return false;
    }

    private static void RaiseBetween(AnimationClip clip, float from, float to, bool inclusiveStart, Action<AnimationEvent> raise)
    {
        foreach (AnimationEvent e in clip.Events)
        {
            if ((e.Time > from || (inclusiveStart && e.Time == from)) && e.Time <= to)
                raise(e);
        }
    }
}
