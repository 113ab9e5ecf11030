namespace UITween;

/// <summary>What kind of component a <see cref="MatrixTween"/> animates; stored in templates as its number.</summary>
public enum MatrixTweenComponentType
{
    None = 0,
    Transform = 1,
    RectTransform = 2,
    Image = 3,
    Text = 4,
    CanvasGroup = 5,
    SpriteRenderer = 6,
}
