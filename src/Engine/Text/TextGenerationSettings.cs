using System.Numerics;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// Everything a layout depends on. Extents are in pixels (the rectangle's size times <see cref="ScaleFactor"/>);
/// font sizes are in layout units and rasterised at size times the scale factor, so text stays sharp on scaled
/// canvases.
/// </summary>
public sealed record TextGenerationSettings
{
    public Font Font { get; init; } = Font.Default;
    public int FontSize { get; init; } = 14;
    public FontStyle FontStyle { get; init; }
    public float LineSpacing { get; init; } = 1f;
    public bool RichText { get; init; } = true;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; init; }
    public VerticalWrapMode VerticalOverflow { get; init; }
    public Vector2 GenerationExtents { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float ScaleFactor { get; init; } = 1f;
    public bool ResizeTextForBestFit { get; init; }
    public int ResizeTextMinSize { get; init; } = 10;
    public int ResizeTextMaxSize { get; init; } = 40;
    public Color Color { get; init; } = Color.White;
}
