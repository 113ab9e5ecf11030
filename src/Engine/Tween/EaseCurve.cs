namespace Engine.Tween;

/// <summary>
/// A custom ease: keys of (time, value) with in and out slopes, evaluated by cubic Hermite interpolation
/// between neighbouring keys and held flat outside the first and last key.
/// </summary>
public sealed class EaseCurve
{
    private readonly Key[] m_keys;

    public EaseCurve(params Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        m_keys = (Key[])keys.Clone();
        Array.Sort(m_keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The straight line from (0, 0) to (1, 1).</summary>
    public static EaseCurve Linear() => new(new Key(0f, 0f, 1f, 1f), new Key(1f, 1f, 1f, 1f));

    /// <summary>A smooth start and end between (0, 0) and (1, 1).</summary>
    public static EaseCurve EaseInOut() => new(new Key(0f, 0f), new Key(1f, 1f));

    public IReadOnlyList<Key> Keys => m_keys;

    public float Evaluate(float time)
    {
        if (time <= m_keys[0].Time)
            return m_keys[0].Value;
        Key last = m_keys[^1];
        if (time >= last.Time)
            return last.Value;
        int i = 1;
        while (m_keys[i].Time < time)
            i++;
        Key a = m_keys[i - 1];
        Key b = m_keys[i];
        float span = b.Time - a.Time;
        if (span <= 0f)
            return b.Value;
        float t = (time - a.Time) / span;
        float t2 = t * t;
        float t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.Value
            + (t3 - 2f * t2 + t) * span * a.OutSlope
            + (-2f * t3 + 3f * t2) * b.Value
            + (t3 - t2) * span * b.InSlope;
    }

    public readonly record struct Key(float Time, float Value, float InSlope = 0f, float OutSlope = 0f);
}
