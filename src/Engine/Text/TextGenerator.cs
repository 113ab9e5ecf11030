using System.Numerics;
using Engine.Widgets;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// Lays a text out in a rectangle and reports what it made: one quad (four vertices: top-left, top-right,
/// bottom-right, bottom-left) per UTF-16 unit of the kept lines, except for ' ', '\t', '\n' and the units of
/// applied markup; one <see cref="UICharInfo"/> per UTF-16 unit of the kept lines, followed by an end-of-text
/// cursor when every line was kept; and one <see cref="UILineInfo"/> per line. A unit with nothing to draw (a low
/// surrogate, U+200B, U+2001, a character no face has) gets a zero-area quad at its pen on the baseline, so that
/// quad k always belongs to the k-th unit that is neither a plain space nor markup: callers map characters to quads
/// by counting, whatever the text holds. U+2001 advances one em (the width of a placeholder drawn over it).
/// Positions are generator pixels relative to the pivot, y up. Characters are placed left to right as given;
/// shaping and reordering of right-to-left text happen before the text reaches the generator.
/// </summary>
public sealed class TextGenerator
{
    private const float ItalicSlant = 0.2f;
    private const int EmQuad = 0x2001;

    private readonly List<UIVertex> m_verts = [];
    private readonly List<UICharInfo> m_characters = [];
    private readonly List<UILineInfo> m_lines = [];
    private string? m_lastText;
    private TextGenerationSettings? m_lastSettings;
    private int m_lastAtlasGeneration;

    public IReadOnlyList<UIVertex> Verts => m_verts;
    public IReadOnlyList<UICharInfo> Characters => m_characters;
    public IReadOnlyList<UILineInfo> Lines => m_lines;

    /// <summary>UTF-16 units of the text that made it into the kept lines, plus the end-of-text cursor when all did.</summary>
    public int CharacterCount => m_characters.Count;

    /// <summary>Quads emitted, zero-area ones included.</summary>
    public int CharacterCountVisible => m_verts.Count / 4;

    public int LineCount => m_lines.Count;
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Bounds of the drawn quads, in generator pixels.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>Forgets the last layout, so the next <see cref="Populate"/> runs even for the same text and settings.</summary>
    public void Invalidate()
    {
        m_lastText = null;
        m_lastSettings = null;
    }

    /// <summary>
    /// Lays the text out unless it, the settings and the font's glyph texture are those of the last call; false
    /// when the settings have no font.
    /// </summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        int atlasGeneration = settings.Font?.AtlasGeneration ?? 0;
        if ((ReferenceEquals(settings, m_lastSettings) || Equals(settings, m_lastSettings))
            && string.Equals(text, m_lastText, StringComparison.Ordinal) && atlasGeneration == m_lastAtlasGeneration)
            return true;
        m_lastText = text;
        m_lastSettings = settings;
        Clear();
        if (settings.Font is null) return false;
        int size = settings.ResizeTextForBestFit ? BestFitSize(text, settings) : settings.FontSize;
        FontSizeUsedForBestFit = size;
        var layout = Layout.Build(text, settings, size);
        Emit(layout, settings);
        // After the glyphs were added, which may itself have grown the texture.
        m_lastAtlasGeneration = settings.Font.AtlasGeneration;
        return true;
    }

    /// <summary>Width the text needs on one line per paragraph, in generator pixels.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        var layout = Layout.Build(text ?? "", settings with { HorizontalOverflow = HorizontalWrapMode.Overflow }, settings.FontSize);
        return layout.MaxLineWidth;
    }

    /// <summary>Height the text needs when wrapped to the settings' width, in generator pixels.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        int size = settings.ResizeTextForBestFit ? BestFitSize(text ?? "", settings) : settings.FontSize;
        var layout = Layout.Build(text ?? "", settings with { VerticalOverflow = VerticalWrapMode.Overflow }, size);
        return layout.TotalHeight;
    }

    /// <summary>
    /// Which units of the text are markup the generator applies (and so neither draws nor advances): the same
    /// b, i, size, color, material and quad tags as a layout with rich text on. All false with rich text off.
    /// </summary>
    public static bool[] AppliedTagUnits(string text, bool richText)
    {
        ArgumentNullException.ThrowIfNull(text);
        var styles = RichTextParser.Parse(text, richText);
        var tags = new bool[text.Length];
        for (int i = 0; i < tags.Length; i++) tags[i] = styles[i].IsTag;
        return tags;
    }

    private void Clear()
    {
        m_verts.Clear();
        m_characters.Clear();
        m_lines.Clear();
        RectExtents = default;
    }

    /// <summary>The largest size from the best-fit range at which everything fits the rectangle; the minimum when nothing does.</summary>
    private static int BestFitSize(string text, TextGenerationSettings settings)
    {
        int low = Math.Max(1, settings.ResizeTextMinSize), high = Math.Max(low, settings.ResizeTextMaxSize), best = low;
        var probe = settings with { VerticalOverflow = VerticalWrapMode.Overflow };
        while (low <= high)
        {
            int mid = (low + high) / 2;
            var layout = Layout.Build(text, probe, mid);
            bool fits = layout.TotalHeight <= settings.GenerationExtents.Y + 0.01f
                && layout.MaxLineWidth <= settings.GenerationExtents.X + 0.01f;
            if (fits)
            {
                best = mid;
                low = mid + 1;
            }
            else high = mid - 1;
        }
        return best;
    }

    private void Emit(Layout layout, TextGenerationSettings settings)
    {
        var font = settings.Font;
        float width = settings.GenerationExtents.X, height = settings.GenerationExtents.Y;
        int alignColumn = (int)settings.Alignment % 3, alignRow = (int)settings.Alignment / 3;
        float shownHeight = layout.KeptHeight;
        float yShift = alignRow switch { 0 => 0f, 1 => -(height - shownHeight) * 0.5f, _ => -(height - shownHeight) };
        float originX = -settings.Pivot.X * width, originY = (1f - settings.Pivot.Y) * height + yShift;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;

        float pen = 0f, lastTop = 0f;
        for (int l = 0; l < layout.KeptLines; l++)
        {
            var line = layout.Lines[l];
            float xShift = alignColumn switch { 0 => 0f, 1 => (width - line.Width) * 0.5f, _ => width - line.Width };
            float top = originY + line.Top;
            float baseline = top - line.Ascent;
            m_lines.Add(new UILineInfo { StartCharIdx = line.Start, Height = line.Height, TopY = top, Leading = line.Leading });
            pen = originX + xShift;
            lastTop = top;
            for (int i = line.Start; i < line.End; i++)
            {
                var unit = layout.Units[i];
                m_characters.Add(new UICharInfo { CursorPos = new Vector2(pen, top), CharWidth = unit.Advance });
                if (!unit.DrawsNoQuad)
                {
                    var color = unit.Style.Color is { } c ? new Color(c.R, c.G, c.B, c.A * settings.Color.A) : settings.Color;
                    if (unit.Glyph.HasBitmap) AddGlyphQuad(font, unit, pen, baseline, color, ref xMin, ref yMin, ref xMax, ref yMax);
                    else AddEmptyQuad(new Vector3(pen, baseline, 0), color);
                }
                pen += unit.Advance;
            }
        }
        if (layout.KeptLines == layout.Lines.Count && layout.KeptLines > 0)
            m_characters.Add(new UICharInfo { CursorPos = new Vector2(pen, lastTop), CharWidth = 0f });
        if (m_verts.Count > 0) RectExtents = Rect.MinMax(xMin, yMin, xMax, yMax);
        font.ApplyTexture();
    }

    private void AddGlyphQuad(Font font, in Unit unit, float pen, float baseline, Color color,
        ref float xMin, ref float yMin, ref float xMax, ref float yMax)
    {
        var glyph = unit.Glyph;
        var uv = font.GlyphUv(glyph);
        float left = MathF.Round(pen + glyph.Left), gTop = MathF.Round(baseline + glyph.Top);
        float right = left + glyph.Width, bottom = gTop - glyph.Height;
        float slantTop = unit.Style.Italic ? (gTop - baseline) * ItalicSlant : 0f;
        float slantBottom = unit.Style.Italic ? (bottom - baseline) * ItalicSlant : 0f;
        m_verts.Add(new UIVertex(new Vector3(left + slantTop, gTop, 0), color, new Vector2(uv.XMin, uv.YMax)));
        m_verts.Add(new UIVertex(new Vector3(right + slantTop, gTop, 0), color, new Vector2(uv.XMax, uv.YMax)));
        m_verts.Add(new UIVertex(new Vector3(right + slantBottom, bottom, 0), color, new Vector2(uv.XMax, uv.YMin)));
        m_verts.Add(new UIVertex(new Vector3(left + slantBottom, bottom, 0), color, new Vector2(uv.XMin, uv.YMin)));
        xMin = MathF.Min(xMin, left + MathF.Min(slantBottom, 0));
        xMax = MathF.Max(xMax, right + MathF.Max(slantTop, 0));
        yMin = MathF.Min(yMin, bottom);
        yMax = MathF.Max(yMax, gTop);
    }

    /// <summary>A quad that covers nothing, so the units after it keep their quad numbers.</summary>
    private void AddEmptyQuad(Vector3 at, Color color)
    {
        for (int k = 0; k < 4; k++) m_verts.Add(new UIVertex(at, color, Vector2.Zero));
    }

    private readonly record struct Unit(int Codepoint, RichTextStyle Style, Glyph Glyph, float Advance, int PixelSize)
    {
        /// <summary>Markup and plain spaces, tabs and line breaks; every other unit gets a quad, empty or not.</summary>
        public bool DrawsNoQuad => Style.IsTag || Codepoint is ' ' or '\t' or '\n';

        public bool IsNewline => !Style.IsTag && Codepoint == '\n';
        public bool IsSpace => !Style.IsTag && Codepoint is ' ' or '\t' or 0x3000 or 0x2009 or 0x200A or 0x200B;
        public bool IsZeroWidth => Style.IsTag || Codepoint < 0;
    }

    private sealed record LayoutLine(int Start, int End, float Width, float Height, float Ascent, float Top, float Leading);

    /// <summary>The line breaking of one text at one size: units with their glyphs, lines with widths and tops (0 = top of the rectangle).</summary>
    private sealed class Layout
    {
        public required Unit[] Units { get; init; }
        public required List<LayoutLine> Lines { get; init; }
        public int KeptLines { get; init; }
        public float MaxLineWidth => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
        public float TotalHeight => Lines.Count == 0 ? 0 : -(Lines[^1].Top - Lines[^1].Height);
        public float KeptHeight => KeptLines == 0 ? 0 : -(Lines[KeptLines - 1].Top - Lines[KeptLines - 1].Height);

        public static Layout Build(string text, TextGenerationSettings settings, int fontSize)
        {
            var units = MakeUnits(text, settings, fontSize);
            var breaks = BreakLines(units, settings);
            var lines = new List<LayoutLine>(breaks.Count);
            float top = 0f;
            int basePixels = PixelSize(fontSize, settings.ScaleFactor);
            int kept = 0;
            foreach (var (start, end) in breaks)
            {
                int pixels = 0;
                for (int i = start; i < end; i++)
                    if (!units[i].IsZeroWidth && !units[i].IsNewline) pixels = Math.Max(pixels, units[i].PixelSize);
                if (pixels == 0) pixels = basePixels;
                var metrics = settings.Font.GetMetrics(pixels);
                float height = metrics.LineHeight * settings.LineSpacing;
                float leading = Math.Max(0f, height - metrics.LineHeight);
                float ascent = metrics.Ascent + leading;
                lines.Add(new LayoutLine(start, end, VisibleWidth(units, start, end), height, ascent, top, leading));
                bool fits = settings.VerticalOverflow == VerticalWrapMode.Overflow || top - height >= -settings.GenerationExtents.Y - 0.5f;
                if (fits && kept == lines.Count - 1) kept++;
                top -= height;
            }
            return new Layout { Units = units, Lines = lines, KeptLines = kept };
        }

        private static int PixelSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

        private static Unit[] MakeUnits(string text, TextGenerationSettings settings, int fontSize)
        {
            var styles = RichTextParser.Parse(text, settings.RichText);
            var units = new Unit[text.Length];
            bool baseBold = (settings.FontStyle & FontStyle.Bold) != 0, baseItalic = (settings.FontStyle & FontStyle.Italic) != 0;
            float fit = settings.FontSize > 0 ? (float)fontSize / settings.FontSize : 1f;
            for (int i = 0; i < text.Length; i++)
            {
                var style = styles[i];
                if (style.IsTag)
                {
                    units[i] = new Unit(text[i], style, Glyph.None, 0, 0);
                    continue;
                }
                if (char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1]))
                {
                    units[i] = new Unit(-1, style, Glyph.None, 0, 0);
                    continue;
                }
                style = style with { Bold = style.Bold || baseBold, Italic = style.Italic || baseItalic };
                int size = style.Size is { } tagged ? Math.Max(1, (int)MathF.Round(tagged * fit)) : fontSize;
                int pixels = PixelSize(size, settings.ScaleFactor);
                int cp = TextUnits.CodepointAt(text, i);
                var glyph = cp == '\n' ? Glyph.None : settings.Font.GetGlyph(cp == '\t' ? ' ' : cp, pixels, style.Bold);
                float advance = cp switch { '\t' => glyph.Advance * 4, EmQuad => pixels, _ => glyph.Advance };
                units[i] = new Unit(cp, style, glyph, advance, pixels);
            }
            return units;
        }

        private static List<(int Start, int End)> BreakLines(Unit[] units, TextGenerationSettings settings)
        {
            var lines = new List<(int, int)>();
            bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
            float limit = settings.GenerationExtents.X;
            int start = 0, lastBreak = -1;
            float x = 0f;
            bool hasInk = false;
            for (int i = 0; i < units.Length; i++)
            {
                var unit = units[i];
                if (unit.IsNewline)
                {
                    lines.Add((start, i + 1));
                    start = i + 1;
                    x = 0f;
                    lastBreak = -1;
                    hasInk = false;
                    continue;
                }
                if (unit.IsZeroWidth) continue;
                if (wrap && hasInk && !unit.IsSpace && x + unit.Advance > limit + 0.01f)
                {
                    int cut = TextUnits.IsBreakableIdeograph(unit.Codepoint) || lastBreak < start ? i : lastBreak + 1;
                    lines.Add((start, cut));
                    start = cut;
                    x = VisibleWidth(units, start, i, trimTrailing: false);
                    lastBreak = -1;
                    hasInk = x > 0;
                }
                x += unit.Advance;
                if (unit.IsSpace || TextUnits.IsBreakableIdeograph(unit.Codepoint)) lastBreak = i;
                if (!unit.IsSpace) hasInk = true;
            }
            lines.Add((start, units.Length));
            return lines;
        }

        private static float VisibleWidth(Unit[] units, int start, int end, bool trimTrailing = true)
        {
            if (trimTrailing)
                while (end > start && (units[end - 1].IsSpace || units[end - 1].IsNewline || units[end - 1].IsZeroWidth)) end--;
            float width = 0f;
            for (int i = start; i < end; i++) width += units[i].Advance;
            return width;
        }
    }
}
