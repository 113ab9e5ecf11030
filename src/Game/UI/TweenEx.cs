namespace Veltrane.GameFramework;

/// <summary>The handle and the tween objects of <see cref="ExTween"/>.</summary>
public static partial class TweenEx
{
    /// <summary>What a <see cref="TweenRtPosObj"/> or <see cref="TweenSliderObj"/> moves.</summary>
    public enum MoveType
    {
        Anchored = 0,
        Position = 1,
        LocalPosition = 2,
        LocalPositionLookAt = 3,
        Scale = 4,
        Rotate = 5,
        LocalRotate = 6,
        ImageColor = 7,
        RectTransSizeDelta = 8,
        SpriteRendererColor = 9,
        SliderMove = 10,
        SubtendSliderMove = 11,
        ImageFillAmount = 12,
    }
}
