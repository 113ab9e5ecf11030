namespace Engine.Tween;

/// <summary>Moves a value of any type from its value at the start to an end value through a getter, a setter and an interpolation.</summary>
public sealed class ValueTween<T> : Tweener
{
    private readonly Func<T> m_getter;
    private readonly Action<T> m_setter;
    private readonly Func<T, T, float, T> m_interpolate;
    private T? m_start;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
        : base(duration)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_interpolate = interpolate ?? throw new ArgumentNullException(nameof(interpolate));
        End = end;
    }

    public T End { get; }

    protected override void Capture() => m_start = m_getter();

    protected override void Apply(float progress) => m_setter(m_interpolate(m_start!, End, progress));
}
