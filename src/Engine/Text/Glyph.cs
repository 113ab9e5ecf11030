namespace Engine.Text;

/// <summary>
/// A character at one pixel size as the layout needs it: advance, the bitmap's box against the pen and
/// baseline, and its slot in the font's atlas (-1 for characters that draw nothing, such as spaces).
/// </summary>
public readonly record struct Glyph(float Advance, int Left, int Top, int Width, int Height, int AtlasSlot, bool Found)
{
    /// <summary>What markup, line breaks and characters no face has lay out with: no width, nothing drawn.</summary>
    public static Glyph None { get; } = new(0, 0, 0, 0, 0, -1, false);

    public bool HasBitmap => AtlasSlot >= 0;
}
