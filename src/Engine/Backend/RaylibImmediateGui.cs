using System.Numerics;
using Engine.Scene;
using Engine.Text;
using Raylib_cs;
using Font = Engine.Text.Font;

namespace Engine.Backend;

/// <summary>
/// Immediate-mode drawing through raylib; turns the engine's bottom-left coordinates into raylib's top-left ones.
/// Text is drawn in the game's own font (<see cref="Font.Default"/>, whose fallback chain has Latin, Cyrillic,
/// Arabic and CJK glyphs): the glyphs come from the font's atlas, mirrored into a raylib texture whenever the atlas
/// changes, so the overlays read like the rest of the interface and show every character it can show.
/// </summary>
internal sealed class RaylibImmediateGui : IImmediateGui, IDisposable
{
    private Rendering.Texture2D? m_mirrored;
    private int m_mirroredVersion = -1;
    private Raylib_cs.Texture2D m_glyphs;

    private static Font GameFont => Font.Default;

    public void FillRectangle(float x, float y, float width, float height, Vector4 color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, Screen.Height - y - height, width, height), ToColor(color));

    public void DrawText(string text, float x, float top, int fontSize, Vector4 color)
    {
        GameFont.RequestCharactersInTexture(text, fontSize);
        Rendering.Texture2D atlas = MirrorAtlas();
        Raylib_cs.Color tint = ToColor(color);
        float baseline = top - GameFont.GetMetrics(fontSize).Ascent;
        float pen = x;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = TextUnits.CodepointAt(text, i);
            if (codepoint > 0xFFFF)
                i++;
            Glyph glyph = GameFont.GetGlyph(codepoint, fontSize, bold: false);
            if (glyph.HasBitmap)
            {
                Mathematics.Rect uv = GameFont.GlyphUv(glyph);
                // The atlas keeps its rows bottom-up, raylib reads them top-down: a negative height flips the glyph upright.
                var source = new Rectangle(uv.X * atlas.Width, uv.Y * atlas.Height, uv.Width * atlas.Width, -uv.Height * atlas.Height);
                float left = MathF.Round(pen + glyph.Left), glyphTop = MathF.Round(baseline + glyph.Top);
                var target = new Rectangle(left, Screen.Height - glyphTop, glyph.Width, glyph.Height);
                Raylib.DrawTexturePro(m_glyphs, source, target, Vector2.Zero, 0f, tint);
            }
            pen += glyph.Advance;
        }
    }

    public float MeasureText(string text, int fontSize)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = TextUnits.CodepointAt(text, i);
            if (codepoint > 0xFFFF)
                i++;
            width += GameFont.GetGlyph(codepoint, fontSize, bold: false).Advance;
        }
        return width;
    }

    public void BeginClip(float x, float y, float width, float height) =>
        Raylib.BeginScissorMode((int)x, (int)(Screen.Height - y - height), (int)width, (int)height);

    public void EndClip() => Raylib.EndScissorMode();

    public void Dispose()
    {
        if (m_mirrored is not null)
            Raylib.UnloadTexture(m_glyphs);
        m_mirrored = null;
    }

    // The atlas may have grown (a new texture) or taken new glyphs since the last text: the mirror follows it.
    private unsafe Rendering.Texture2D MirrorAtlas()
    {
        GameFont.ApplyTexture();
        Rendering.Texture2D atlas = GameFont.Texture;
        if (ReferenceEquals(atlas, m_mirrored) && atlas.ContentVersion == m_mirroredVersion)
            return atlas;
        fixed (byte* pixels = atlas.RawData)
        {
            if (m_mirrored is not null && m_mirrored.Width == atlas.Width && m_mirrored.Height == atlas.Height)
            {
                Raylib.UpdateTexture(m_glyphs, pixels);
            }
            else
            {
                if (m_mirrored is not null)
                    Raylib.UnloadTexture(m_glyphs);
                var image = new Image { Data = pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                m_glyphs = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(m_glyphs, TextureFilter.Bilinear);
            }
        }
        m_mirrored = atlas;
        m_mirroredVersion = atlas.ContentVersion;
        return atlas;
    }

    private static Raylib_cs.Color ToColor(Vector4 c) =>
        new((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));
}
