/*
 * Resizes the target by writing LocalScale at each step, with the ends swapped for backwards play.
 */
using System.Numerics;
using Engine.Tween;

namespace UITween;

/// <summary>Tweens the target's local scale.</summary>
public sealed class MatrixTweenScale : MatrixTween
{
    public Vector3 ScaleFrom = Vector3.One;
    public Vector3 ScaleTo = Vector3.One;

    protected override Tweener? PlayForwardInner(float duration) => Scale(ScaleFrom, ScaleTo, duration);

    protected override Tweener? PlayBackwardsInner(float duration) => Scale(ScaleTo, ScaleFrom, duration);

    /// <summary>
    /// VectorTween sets the start scale at once, before any delay; without a target node the result
    /// is null and nothing plays.
    /// </summary>
    private Tweener? Scale(Vector3 from, Vector3 to, float duration) =>
        TargetTransform is { } t ? VectorTween(t, from, v => t.LocalScale = v, to, duration) : null;
}
