using Engine.Animation;
using Engine.Mathematics;
using Engine.Tween;

namespace UITween;

/// <summary>Tweens the colour of every 2D skeletal graphic on its own node and below, gathered afresh at each play.</summary>
public sealed class MatrixTweenSkeletonColor : MatrixTween
{
    public Color ColorFrom = Color.White;
    public Color ColorTo = Color.White;
    public List<SkeletonGraphic> SkeletonGraphics = [];

    protected override Tweener? PlayForwardInner(float duration) => Tint(ColorFrom, ColorTo, duration);

    protected override Tweener? PlayBackwardsInner(float duration) => Tint(ColorTo, ColorFrom, duration);

    private Tweener Tint(Color from, Color to, float duration)
    {
        SkeletonGraphics = [.. Node.GetBehavioursInChildren<SkeletonGraphic>(includeInactive: true)];
        SetAll(from);
        return On(Node, ColorTween(from, SetAll, to, duration));
    }

    private void SetAll(Color color)
    {
        foreach (SkeletonGraphic graphic in SkeletonGraphics)
            graphic.Color = color;
    }
}
