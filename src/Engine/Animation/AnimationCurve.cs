namespace Engine.Animation;

/// <summary>One key of a curve: a value at a time in seconds.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// Values over time from keys sorted by time, interpolated linearly between neighbours and held before the first
/// and after the last key. An empty curve is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] m_keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        for (int i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].Time >= keys[i - 1].Time))
                throw new ArgumentException($"curve keys must be in time order (key {i} at {keys[i].Time} follows {keys[i - 1].Time})", nameof(keys));
        }
        m_keys = (Keyframe[])keys.Clone();
    }

    public IReadOnlyList<Keyframe> Keys => m_keys;

    /// <summary>The time of the last key (0 for none).</summary>
    public float Duration => m_keys.Length == 0 ? 0f : m_keys[^1].Time;

    public float Evaluate(float time)
    {
        if (m_keys.Length == 0)
            return 0f;
        if (time <= m_keys[0].Time)
            return m_keys[0].Value;
        if (time >= m_keys[^1].Time)
            return m_keys[^1].Value;
        int after = 1;
        while (m_keys[after].Time < time)
            after++;
        Keyframe a = m_keys[after - 1], b = m_keys[after];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}
