using Engine.Tween;

namespace UITween;

/// <summary>Tweens one axis of the target's local position, keeping the other two.</summary>
public sealed class MatrixTweenValue : MatrixTween
{
    public enum ValueType
    {
        AxisX = 0,
        AxisY = 1,
        AxisZ = 2,
    }

    public float ValueFrom;
    public float ValueTo;
    public ValueType Type;

    protected override Tweener? PlayForwardInner(float duration) => Slide(ValueFrom, ValueTo, duration);

    protected override Tweener? PlayBackwardsInner(float duration) => Slide(ValueTo, ValueFrom, duration);

    // The start value is not written before the tween begins.
    private Tweener? Slide(float from, float to, float duration)
    {
        if (TargetTransform is not { } t)
            return null;
        return On(t.Node, Tweens.To(() => from, value => t.LocalPosition = Type switch
        {
            ValueType.AxisX => t.LocalPosition with { X = value },
            ValueType.AxisY => t.LocalPosition with { Y = value },
            _ => t.LocalPosition with { Z = value },
        }, to, duration));
    }
}
