/*
 * Blends the whole colour, alpha included, so it also overwrites an opacity set elsewhere on the
 * same target. Playing backwards is the same Tint call with the ends swapped.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tween;
using Engine.Widgets;

namespace UITween;

/// <summary>Tweens the colour of an image, a text or a sprite renderer.</summary>
public sealed class MatrixTweenColor : MatrixTween
{
    public Color ColorFrom = Color.White;
    public Color ColorTo = Color.White;

    protected override Tweener? PlayForwardInner(float duration) => Tint(ColorFrom, ColorTo, duration);

    protected override Tweener? PlayBackwardsInner(float duration) => Tint(ColorTo, ColorFrom, duration);

    private Tweener? Tint(Color from, Color to, float duration)
    {
        switch (TargetComponentType)
        {
            case MatrixTweenComponentType.Image or MatrixTweenComponentType.Text when TargetAs<Graphic>() is { } graphic:
                graphic.Color = from;
                return On(graphic.Node, ColorTween(from, c => graphic.Color = c, to, duration));
            case MatrixTweenComponentType.SpriteRenderer when TargetAs<SpriteRenderer>() is { } sprite:
                sprite.Color = from;
                return On(sprite.Node, ColorTween(from, c => sprite.Color = c, to, duration));
            // A kind not handled above, or a target without the component, gives null, and the
            // play call then ends without running its callback.
            default:
                return null;
        }
    }
}
