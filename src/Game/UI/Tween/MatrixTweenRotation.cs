/*
 * Turns the target by tweening its three Euler angles as plain numbers, with the ends swapped for
 * backwards play.
 */
using System.Numerics;
using Engine.Tween;

namespace UITween;

/// <summary>Tweens the target's local Euler angles.</summary>
public sealed class MatrixTweenRotation : MatrixTween
{
    public Vector3 RotationFrom;
    public Vector3 RotationTo;

    protected override Tweener? PlayForwardInner(float duration) => Turn(RotationFrom, RotationTo, duration);

    protected override Tweener? PlayBackwardsInner(float duration) => Turn(RotationTo, RotationFrom, duration);

    /// <summary>
    /// No shortest way is sought: from 350 to 10 degrees the angle falls through 180 instead of
    /// passing 360.
    /// </summary>
    private Tweener? Turn(Vector3 from, Vector3 to, float duration) =>
        TargetTransform is { } t ? VectorTween(t, from, v => t.LocalEulerAngles = v, to, duration) : null;
}
