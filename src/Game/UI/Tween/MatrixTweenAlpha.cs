/*
 * Animates the alpha channel alone, choosing the component to write to by TargetComponentType.
 * Both directions go through Fade with the ends swapped, and the base class then gives the
 * returned tween its delay, ease and loops.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tween;
using Engine.Widgets;

namespace UITween;

/// <summary>Fades the target's opacity: an image or text, a canvas group or a sprite renderer.</summary>
public class MatrixTweenAlpha : MatrixTween
{
    public float AlphaFrom = 1f;
    public float AlphaTo = 1f;

    protected override Tweener? PlayForwardInner(float duration) => Fade(AlphaFrom, AlphaTo, duration);

    protected override Tweener? PlayBackwardsInner(float duration) => Fade(AlphaTo, AlphaFrom, duration);

    private Tweener? Fade(float from, float to, float duration)
    {
        switch (TargetComponentType)
        {
            case MatrixTweenComponentType.Image or MatrixTweenComponentType.Text when TargetAs<Graphic>() is { } graphic:
            {
                // The colour keeps the red, green and blue it had when the fade began.
                Color rgb = graphic.Color;
                // Written at once, not on the tween's first step, so the start opacity already
                // shows while a delay runs.
                graphic.Color = rgb with { A = from };
                return On(graphic.Node, Tweens.To(() => from, a => graphic.Color = rgb with { A = a }, to, duration));
            }
            case MatrixTweenComponentType.CanvasGroup when TargetAs<CanvasGroup>() is { } group:
                group.Alpha = from;
                return On(group.Node, Tweens.To(() => from, a => group.Alpha = a, to, duration));
            case MatrixTweenComponentType.SpriteRenderer when TargetAs<SpriteRenderer>() is { } sprite:
                sprite.Color = sprite.Color with { A = from };
                // The sprite's colour is read again at each step, so red, green and blue changed
                // by others during the fade are kept.
                return On(sprite.Node, Tweens.To(() => from, a => sprite.Color = sprite.Color with { A = a }, to, duration));
            // Also reached when the kind matches but the component is not found; on null the base
            // class sets nothing up and the completion callback is not called.
            default:
                return null;
        }
    }
}
