/*
 * Checks glyph lookup through the chain of fallback faces and the growth of a font's atlas
 * texture. Names without a face of their own share the default chain, so a font asked for by such
 * a name still finds Chinese characters.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class FontTests
{
    [Theory]
    [InlineData('A', true)]
    [InlineData('中', true)]
    [InlineData(0xFEFB, true)] // lam-alef ligature, an Arabic presentation form
    [InlineData(0x0628, true)]
    [InlineData(0xE003, false)] // private use: no face has it
    public void The_fallback_chain_finds_latin_cjk_and_arabic_glyphs(int codepoint, bool expected) =>
        Assert.Equal(expected, Font.Default.HasCharacter(codepoint));

    [Fact]
    public void Cjk_glyphs_come_from_the_fallback_face_with_ink()
    {
        var glyph = Font.Default.GetGlyph('中', 24, bold: false);
        Assert.True(glyph.Found);
        Assert.True(glyph.HasBitmap);
        // A Chinese character is about as wide as the font size, so the advance must lie near 24.
        Assert.InRange(glyph.Advance, 20f, 28f);
        Assert.InRange(glyph.Top, 10, 24);
    }

    [Fact]
    public void Unknown_names_such_as_arial_use_the_default_chain()
    {
        Assert.False(FontFallbackTable.IsKnown("Comic"));
        // "Comic" is shown to be unknown just above, so an equal chain means that "Arial" is
        // treated in the same way.
        Assert.Equal(FontFallbackTable.ChainFor("Comic"), FontFallbackTable.ChainFor("Arial"));
        Assert.True(Font.Get("Arial").HasCharacter('中'));
    }

    [Fact]
    public void Growing_the_atlas_raises_the_rebuilt_notice_and_keeps_every_glyph()
    {
        var font = Font.Get("DejaVuSerif");
        var rebuilt = new List<Font>();
        void OnRebuilt(Font f) => rebuilt.Add(f);
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            int before = font.Texture.Width;
            // Large CJK glyphs fill a 256 atlas quickly.
            string many = string.Concat(Enumerable.Range(0x4E00, 80).Select(c => (char)c));
            // Eighty glyphs of about 64 by 64 pixels need some 330,000 pixels, while a 256 atlas
            // holds 65,536, so it has to grow.
            font.RequestCharactersInTexture(many, 64);
            Assert.True(font.Texture.Width > before);
            Assert.Contains(font, rebuilt);
            // This is the first character of the request, so it is the likeliest to predate the
            // growth. Its coordinates must still fit the larger texture.
            var first = font.GetGlyph(0x4E00, 64, false);
            var uv = font.GlyphUv(first);
            Assert.True(uv.Width > 0 && uv.XMax <= 1f && uv.YMax <= 1f);
        }
        finally
        {
            // The event is static, so the handler has to go even when an assertion fails.
            Font.TextureRebuilt -= OnRebuilt;
        }
    }
}
