using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// A dynamic font: a fallback chain of TrueType faces (see <see cref="FontFallbackTable"/>) and one glyph atlas
/// that grows as texts ask for characters. Every size and style of the font shares the atlas, so texts of one
/// font batch together. When the atlas has to be rebuilt, every glyph's uv moves and <see cref="TextureRebuilt"/>
/// is raised so that texts using the font regenerate. A full atlas does not break drawing: a character that no
/// longer fits is laid out but drawn as missing, and before the next canvas update the atlas is emptied so that the
/// texts on screen lay out again with only the characters they show. Main thread only.
/// </summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font> s_fonts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, TrueTypeFace> s_faces = new(StringComparer.Ordinal);

    // A full atlas is emptied at most this often; when what is on screen alone overflows it again the wait doubles.
    private const float MinClearInterval = 1f;
    private const float MaxClearInterval = 60f;

    private readonly TrueTypeFace[] m_regular;
    private readonly TrueTypeFace?[] m_bold;
    private readonly Dictionary<(int Codepoint, int Size, bool Bold), Glyph> m_glyphs = [];
    private readonly GlyphAtlas m_atlas;
    private bool m_atlasFull;
    private int m_clearedFrame = -1;
    private float m_clearedAt = float.NegativeInfinity;
    private float m_clearInterval = MinClearInterval;

    private Font(string name, IReadOnlyList<FontFamilyFiles> chain)
    {
        Name = name;
        m_regular = chain.Select(f => LoadFace(f.Regular)).ToArray();
        m_bold = chain.Select(f => f.Bold is null || !File.Exists(f.Bold) ? null : LoadFace(f.Bold)).ToArray();
        m_atlas = new GlyphAtlas(name);
    }

    /// <summary>Raised, with the font, after its glyph texture was rebuilt and every uv moved.</summary>
    public static event Action<Font>? TextureRebuilt;

    public string Name { get; }

    /// <summary>The glyph texture; its pixels are uploaded when they changed (see <see cref="ApplyTexture"/>).</summary>
    public Texture2D Texture => m_atlas.Texture;

    /// <summary>Bumped whenever glyph uvs move or slots are voided, so a kept layout knows it is stale.</summary>
    internal int AtlasGeneration { get; private set; }

    /// <summary>The font of that name, made on first use; unknown names share the default chain's faces.</summary>
    public static Font Get(string? name)
    {
        string key = string.IsNullOrEmpty(name) ? FontFallbackTable.DefaultFontName : name;
        if (s_fonts.TryGetValue(key, out var font)) return font;
        font = new Font(key, FontFallbackTable.ChainFor(key));
        s_fonts[key] = font;
        return font;
    }

    /// <summary>The default font (DejaVu Sans, then Garuda, then Droid Sans Fallback).</summary>
    public static Font Default => Get(FontFallbackTable.DefaultFontName);

    /// <summary>Whether any face of the chain has the character.</summary>
    public bool HasCharacter(int codepoint) => Array.Exists(m_regular, f => f.HasGlyph(codepoint));

    public FontMetrics GetMetrics(int pixelSize)
    {
        var face = m_regular[0];
        float scale = (float)pixelSize / face.UnitsPerEm;
        return new FontMetrics(face.Ascender * scale, -face.Descender * scale, face.LineGap * scale);
    }

    /// <summary>Puts the characters of a text into the atlas at a size and style (what a text does before it is drawn).</summary>
    public void RequestCharactersInTexture(string characters, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        bool bold = (style & FontStyle.Bold) != 0;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = TextUnits.CodepointAt(characters, i);
            if (cp > 0xFFFF) i++;
            GetGlyph(cp, pixelSize, bold);
        }
    }

    /// <summary>The glyph of a character, rasterised into the atlas on first use; a character no face has comes back empty, not found.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = (codepoint, pixelSize, bold);
        if (m_glyphs.TryGetValue(key, out var glyph)) return glyph;
        glyph = MakeGlyph(codepoint, pixelSize, bold, out bool placed);
        // A glyph refused by a full atlas is asked again after the atlas is emptied.
        if (placed) m_glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>Empties the atlas of every font that filled up (what the canvases do before they update).</summary>
    internal static void ClearFullAtlases()
    {
        foreach (var font in s_fonts.Values)
            if (font.m_atlasFull && Time.UnscaledTime - font.m_clearedAt >= font.m_clearInterval) font.ClearAtlas();
    }

    /// <summary>Uv rectangle of a glyph's bitmap in <see cref="Texture"/>; only valid until the next rebuild.</summary>
    public Rect GlyphUv(in Glyph glyph) => glyph.HasBitmap ? m_atlas.UvRect(glyph.AtlasSlot) : default;

    /// <summary>Uploads glyph pixels added since the last call; the canvas calls it before drawing.</summary>
    public void ApplyTexture() => m_atlas.Apply();

    private Glyph MakeGlyph(int codepoint, int pixelSize, bool bold, out bool placed)
    {
        placed = true;
        int index = Array.FindIndex(m_regular, f => f.HasGlyph(codepoint));
        if (index < 0) return Glyph.None;
        var face = bold && m_bold[index] is { } b && b.HasGlyph(codepoint) ? b : m_regular[index];
        float advance = face.AdvanceUnits(codepoint) * (float)pixelSize / face.UnitsPerEm;
        if (char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)) && codepoint <= 0xFFFF)
            return new Glyph(advance, 0, 0, 0, 0, -1, Found: true);
        var bitmap = GlyphRasterizer.Rasterize(face, codepoint, pixelSize);
        if (bitmap.IsEmpty) return new Glyph(advance, 0, 0, 0, 0, -1, Found: true);
        if (!m_atlas.TryAdd(bitmap, out int slot, out bool grew))
        {
            placed = false;
            OnAtlasFull(codepoint, pixelSize);
            return new Glyph(advance, 0, 0, 0, 0, -1, Found: true);
        }
        if (grew)
        {
            AtlasGeneration++;
            EngineLog.Info($"Font {Name}: glyph texture rebuilt at {m_atlas.Size}x{m_atlas.Size}.");
            TextureRebuilt?.Invoke(this);
        }
        return new Glyph(advance, bitmap.Left, bitmap.Top, bitmap.Width, bitmap.Height, slot, Found: true);
    }

    private void OnAtlasFull(int codepoint, int pixelSize)
    {
        if (m_atlasFull) return;
        m_atlasFull = true;
        if (Time.FrameCount == m_clearedFrame)
        {
            // Full again in the frame it was emptied: the texts on screen alone do not fit, so emptying it soon is no
            // use. The warning given when it first filled still holds.
            m_clearInterval = Math.Min(m_clearInterval * 2f, MaxClearInterval);
            return;
        }
        m_clearInterval = MinClearInterval;
        EngineLog.Warning($"Font {Name}: the glyph texture is full at {m_atlas.Size}x{m_atlas.Size}; U+{codepoint:X4} at {pixelSize} px " +
            "and other new characters are drawn as missing until it is emptied.");
    }

    private void ClearAtlas()
    {
        m_atlas.Clear();
        m_glyphs.Clear();
        m_atlasFull = false;
        m_clearedFrame = Time.FrameCount;
        m_clearedAt = Time.UnscaledTime;
        AtlasGeneration++;
        EngineLog.Info($"Font {Name}: the full glyph texture was emptied; texts lay out again with the characters they show.");
        TextureRebuilt?.Invoke(this);
    }

    private static TrueTypeFace LoadFace(string path)
    {
        if (s_faces.TryGetValue(path, out var face)) return face;
        if (!File.Exists(path))
            throw new FileNotFoundException($"Font file {path} is missing; install fonts-dejavu-core, fonts-tlwg-garuda-ttf and fonts-droid-fallback.", path);
        face = TrueTypeFace.Load(path);
        s_faces[path] = face;
        return face;
    }
}
