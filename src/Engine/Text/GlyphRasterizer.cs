using Raylib_cs;

namespace Engine.Text;

/// <summary>
/// Rasterises single glyphs with raylib's TrueType rasteriser (LoadFontData, CPU only; no window is needed).
/// raylib scales a font so that ascender minus descender is the requested pixel height; the size asked for is
/// therefore chosen so that one em comes out at the wanted font size, which keeps fallback faces in proportion.
/// </summary>
internal static class GlyphRasterizer
{
    public static unsafe GlyphBitmap Rasterize(TrueTypeFace face, int codepoint, int pixelSize)
    {
        int raylibSize = RaylibSizeFor(face, pixelSize);
        int cp = codepoint;
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
            glyphs = Raylib.LoadFontData(data, face.Data.Length, raylibSize, &cp, 1, FontType.Default);
        if (glyphs == null) return GlyphBitmap.Empty;
        try
        {
            var image = glyphs[0].Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return GlyphBitmap.Empty;
            var coverage = new byte[image.Width * image.Height];
            new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            float scale = (float)raylibSize / (face.Ascender - face.Descender);
            int ascentPixels = (int)(face.Ascender * scale);
            return new GlyphBitmap(image.Width, image.Height, glyphs[0].OffsetX, ascentPixels - glyphs[0].OffsetY, coverage);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    private static int RaylibSizeFor(TrueTypeFace face, int pixelSize) =>
        Math.Max(1, (int)MathF.Round(pixelSize * (float)(face.Ascender - face.Descender) / face.UnitsPerEm));
}
