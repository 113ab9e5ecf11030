/*
 * Moves the target in its parent's space by writing LocalPosition at each step, with the ends
 * swapped for backwards play.
 */
using System.Numerics;
using Engine.Tween;

namespace UITween;

/// <summary>Tweens the target's local position.</summary>
public sealed class MatrixTweenPosition : MatrixTween
{
    /// <summary>
    /// With both ends left at zero, playing puts the target at its parent's origin.
    /// </summary>
    public Vector3 PositionFrom;
    public Vector3 PositionTo;

    protected override Tweener? PlayForwardInner(float duration) => Move(PositionFrom, PositionTo, duration);

    protected override Tweener? PlayBackwardsInner(float duration) => Move(PositionTo, PositionFrom, duration);

    private Tweener? Move(Vector3 from, Vector3 to, float duration) =>
        TargetTransform is { } t ? VectorTween(t, from, v => t.LocalPosition = v, to, duration) : null;
}
