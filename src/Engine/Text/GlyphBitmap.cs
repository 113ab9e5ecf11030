namespace Engine.Text;

/// <summary>
/// A rasterised glyph: its coverage (one byte per pixel, top row first) and where the bitmap sits against the
/// pen: <see cref="Left"/> pixels right of it and <see cref="Top"/> pixels above the baseline.
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage)
{
    public static GlyphBitmap Empty { get; } = new(0, 0, 0, 0, []);
    public bool IsEmpty => Width == 0 || Height == 0;
}
