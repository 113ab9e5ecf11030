using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Mathematics;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The text's mesh: the generator's quads, an ellipsis on the last visible line of overflowing text, wrapped
/// right-to-left paragraphs re-broken from their logical start, link colours, then the emoji anchors and the link
/// boxes with their underlines. Work is done in generator pixels on a copy of the quads; a quad that is not drawn
/// is collapsed to a point rather than removed, so quad k still belongs to the k-th drawn character.
/// </summary>
public partial class TextEx
{
    private const string EllipsisText = "\u2026";
    private const float EllipsisMargin = 3f;
    private const string ReverseLinesWarning = "---倒置行数大于原行数 startLine = {0}, endLine = {1}, lineNub = {2}";

    /// <summary>End overflowing text with an ellipsis.</summary>
    public bool m_isEllipsis;

    /// <summary>Characters between the ellipsis and the last visible character (right-to-left layout).</summary>
    public int m_ellipsisOffset;

    /// <summary>The character the ellipsis replaced in right-to-left layout; -1 when none.</summary>
    public int m_ellipsisIndex = -1;

    /// <summary>Right-to-left paragraphs to re-break: first character, last character, first line, line count.</summary>
    private static readonly List<int[]> s_needReverseIndexs = [];

    /// <summary>Re-broken lines: first character, last character, width, and the width of the spaces at the break.</summary>
    private static readonly List<(int First, int Last, float Width, float BreakSpaces)> s_reverseIndexs = [];

    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly List<UIVertex> m_quads = [];
    private readonly List<bool> m_hiddenQuads = [];
    private readonly List<float> m_lineTops = [];
    private float[] m_cursorX = [];
    private float m_ellipsisAdvance;
    private Vector2 m_ellipsisCursor;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        string s = TextForLayout;
        var settings = GetGenerationSettings(RectTransform.Rect.Size);
        var generator = CachedTextGenerator;
        if (!generator.Populate(s, settings)) return;
        CheckInitVertIndex(s);
        bool rtl = !m_isSet && m_isArabic && GameConfig.IsRTL;
        m_ellipsisOffset = 0;
        bool overflow = generator.CharacterCount < s.Length;
        int visibleLines = generator.LineCount;
        float firstTop = visibleLines > 0 ? generator.Lines[0].TopY : 0f;
        bool cut = false;
        if (overflow && m_isEllipsis && visibleLines > 0 && generator.CharacterCount > 0 && MeasureEllipsis(settings))
        {
            int firstCount = generator.CharacterCount;
            generator.Populate(s, settings with { VerticalOverflow = VerticalWrapMode.Overflow });
            cut = generator.CharacterCount > firstCount;
            if (!cut) generator.Populate(s, settings);
        }
        // Lines regenerated without truncation may sit elsewhere (middle and lower alignment): put them back.
        float dy = generator.LineCount > 0 ? firstTop - generator.Lines[0].TopY : 0f;
        CopyQuads(generator, dy);

        int ellipsisCharacter = cut ? CutLastLine(generator, visibleLines, rtl, settings) : -1;
        if (rtl && settings.HorizontalOverflow == HorizontalWrapMode.Wrap && generator.LineCount > ParagraphCount(s))
            RefreshReverseIndexs(s, generator, settings, cut ? visibleLines : int.MaxValue, ref ellipsisCharacter);

        bool magenta = overflow && !m_isEllipsis && GameConfig.appData.IsDeveloper && !GameConfig.appData.IsInnerTest;
        ColourQuads(magenta);
        int emittedVerts = m_quads.Count;
        if (ellipsisCharacter >= 0) AddEllipsisQuad(ellipsisCharacter, visibleLines);
        EmitQuads(vh, m_quads, 1f / PixelsPerUnit);
        RefreshEmoji(vh, ellipsisCharacter, emittedVerts);
        RefreshHyperlink(vh, settings, m_lineTops, generator.LineCount > 0 ? generator.Lines[0].Height : 0f, emittedVerts);
    }

    private bool IsHiddenQuad(int quad) => quad < m_hiddenQuads.Count && m_hiddenQuads[quad];

    /// <summary>Learns the ellipsis glyph's advance, cursor and quad from the second generator; false when it makes nothing.</summary>
    private bool MeasureEllipsis(TextGenerationSettings settings)
    {
        var generator = TemporaryTextGenerator;
        generator.Populate(EllipsisText, settings);
        if (generator.LineCount == 0 || generator.CharacterCount == 0 || generator.Verts.Count < 4) return false;
        m_ellipsisAdvance = generator.Characters[0].CharWidth;
        m_ellipsisCursor = generator.Characters[0].CursorPos;
        for (int k = 0; k < 4; k++) m_TempVerts[k] = generator.Verts[k];
        return true;
    }

    private void CopyQuads(TextGenerator generator, float dy)
    {
        m_quads.Clear();
        m_quads.AddRange(generator.Verts);
        if (dy != 0f)
        {
            var quads = CollectionsMarshal.AsSpan(m_quads);
            for (int i = 0; i < quads.Length; i++) quads[i].Position.Y += dy;
        }
        m_hiddenQuads.Clear();
        CollectionsMarshal.SetCount(m_hiddenQuads, m_quads.Count / 4);
        CollectionsMarshal.AsSpan(m_hiddenQuads).Clear();
        m_lineTops.Clear();
        foreach (var line in generator.Lines) m_lineTops.Add(line.TopY + dy);
        if (m_cursorX.Length < generator.CharacterCount) m_cursorX = new float[generator.CharacterCount];
        var characters = generator.Characters;
        for (int i = 0; i < characters.Count; i++) m_cursorX[i] = characters[i].CursorPos.X;
    }

    private static int ParagraphCount(string s) => s.Count(c => c == '\n') + 1;

    /// <summary>End (exclusive) of a generated line: the first character of the next one.</summary>
    private static int LineEnd(TextGenerator generator, int line) =>
        line + 1 < generator.LineCount ? generator.Lines[line + 1].StartCharIdx : generator.CharacterCount;

    /// <summary>Cuts the last visible line for the ellipsis and hides everything after it; the character the ellipsis replaces.</summary>
    private int CutLastLine(TextGenerator generator, int visibleLines, bool rtl, TextGenerationSettings settings)
    {
        int last = visibleLines - 1;
        int start = generator.Lines[last].StartCharIdx, end = LineEnd(generator, last);
        float available = settings.GenerationExtents.X - (m_ellipsisAdvance + EllipsisMargin);
        float sum = 0f;
        int ellipsis;
        if (!rtl)
        {
            ellipsis = end - 1;
            for (int i = start; i < end; i++)
            {
                sum += generator.Characters[i].CharWidth;
                if (sum < available) continue;
                ellipsis = i;
                break;
            }
            HideCharacters(ellipsis, generator.CharacterCount);
            return ellipsis;
        }
        ellipsis = start;
        for (int i = end - 1; i > start; i--)
        {
            sum += generator.Characters[i].CharWidth;
            if (sum < available) continue;
            ellipsis = i;
            m_ellipsisIndex = i;
            m_ellipsisOffset = i - start;
            break;
        }
        HideCharacters(start, ellipsis + 1);
        HideCharacters(end, generator.CharacterCount);
        return ellipsis;
    }

    private void HideCharacters(int from, int to, bool hidden = true)
    {
        for (int i = Math.Max(from, 0); i < to; i++)
        {
            int v = Char2VertIndex(i, out bool shown);
            if (shown && v / 4 < m_hiddenQuads.Count) m_hiddenQuads[v / 4] = hidden;
        }
    }

    /// <summary>
    /// The generator broke lines on text already in visual order, so a wrapped right-to-left paragraph would read its
    /// lines bottom up. Each such paragraph is broken again from its end (its logical start) by words and drawn on
    /// its lines top down.
    /// </summary>
    private void RefreshReverseIndexs(string s, TextGenerator generator, TextGenerationSettings settings, int visibleLines, ref int ellipsisCharacter)
    {
        s_needReverseIndexs.Clear();
        int characters = Math.Min(generator.CharacterCount, s.Length);
        int paragraphStart = 0;
        for (int i = 0; i <= characters; i++)
        {
            if (i < characters && s[i] != '\n') continue;
            if (i > paragraphStart)
            {
                int firstLine = 0, lines = 0;
                for (int l = 0; l < generator.LineCount; l++)
                {
                    int lineStart = generator.Lines[l].StartCharIdx;
                    if (lineStart <= paragraphStart) firstLine = l;
                    else if (lineStart < i) lines++;
                }
                if (lines > 0) s_needReverseIndexs.Add([paragraphStart, i - 1, firstLine, lines + 1]);
            }
            paragraphStart = i + 1;
        }
        foreach (var paragraph in s_needReverseIndexs)
            ReBreakParagraph(s, generator, settings, paragraph, visibleLines, ref ellipsisCharacter);
    }

    private void ReBreakParagraph(string s, TextGenerator generator, TextGenerationSettings settings, int[] paragraph, int visibleLines, ref int ellipsisCharacter)
    {
        int first = paragraph[0], last = paragraph[1], firstLine = paragraph[2], lineCount = paragraph[3];
        BreakFromEnd(s, generator, first, last, settings.GenerationExtents.X);
        if (s_reverseIndexs.Count > lineCount)
            EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, ReverseLinesWarning, firstLine, firstLine + lineCount - 1, s_reverseIndexs.Count));
        HideCharacters(first, last + 1, hidden: false);
        int ellipsisLine = visibleLines - 1;
        for (int k = 0; k < s_reverseIndexs.Count; k++)
        {
            var (lo, hi, width, breakSpaces) = s_reverseIndexs[k];
            int target = firstLine + k;
            if (k >= lineCount || target > ellipsisLine)
            {
                HideCharacters(lo, hi + 1);
                continue;
            }
            PlaceLine(generator, settings, lo, hi, width, breakSpaces, target);
            if (target == ellipsisLine) ellipsisCharacter = RTLAutoNewLineEllipsis(generator, lo, hi, first);
        }
    }

    /// <summary>Collects words backwards into lines no wider than the rect; spaces at a line's logical start do not count.</summary>
    private static void BreakFromEnd(string s, TextGenerator generator, int first, int last, float maxWidth)
    {
        s_reverseIndexs.Clear();
        int hi = last, i = last;
        float width = 0f, spaces = 0f;
        bool hasWord = false;
        while (i >= first)
        {
            bool space = IsSpace(s[i]);
            float run = 0f;
            int j = i;
            while (j >= first && IsSpace(s[j]) == space)
            {
                run += generator.Characters[j].CharWidth;
                j--;
            }
            if (space)
            {
                if (hasWord) spaces = run;
            }
            else if (hasWord && width + spaces + run > maxWidth)
            {
                s_reverseIndexs.Add((i + 1, hi, width, spaces));
                (hi, width, spaces) = (i, run, 0f);
            }
            else
            {
                width += spaces + run;
                spaces = 0f;
                hasWord = true;
            }
            i = j;
        }
        s_reverseIndexs.Add((first, hi, width, spaces));
    }

    private void PlaceLine(TextGenerator generator, TextGenerationSettings settings, int lo, int hi, float width, float breakSpaces, int target)
    {
        int lastCharacter = Math.Min(generator.CharacterCount, TextForLayout.Length) - 1;
        float rightEdge = generator.Characters[lastCharacter].CursorPos.X + generator.Characters[lastCharacter].CharWidth;
        float origin = ((int)settings.Alignment % 3) switch
        {
            0 => generator.Characters[0].CursorPos.X,
            2 => rightEdge - width,
            _ => (generator.Characters[generator.Lines[^1].StartCharIdx].CursorPos.X + rightEdge) / 2 - width / 2,
        };
        float pen = origin - breakSpaces;
        var offset = Vector2.Zero;
        for (int c = lo; c <= hi; c++)
        {
            var info = generator.Characters[c];
            if (info.CharWidth > 0)
            {
                offset = new Vector2(pen - info.CursorPos.X, generator.Lines[target].TopY - info.CursorPos.Y);
                pen += info.CharWidth;
            }
            m_cursorX[c] = info.CursorPos.X + offset.X;
            int v = Char2VertIndex(c, out bool shown);
            if (!shown) continue;
            for (int k = 0; k < 4 && v + k < m_quads.Count; k++)
            {
                var vertex = m_quads[v + k];
                vertex.Position += new Vector3(offset, 0);
                m_quads[v + k] = vertex;
            }
        }
    }

    /// <summary>Cuts a re-broken line on the ellipsis line: from its start, enough characters to hold the ellipsis glyph.</summary>
    private int RTLAutoNewLineEllipsis(TextGenerator generator, int lineStartIndex, int lineEndIndex, int startIndex)
    {
        float sum = 0f;
        for (int i = lineStartIndex; i <= lineEndIndex; i++)
        {
            sum += generator.Characters[i].CharWidth;
            if (sum < m_ellipsisAdvance) continue;
            m_ellipsisIndex = i;
            m_ellipsisOffset = i - startIndex;
            HideCharacters(lineStartIndex, i + 1);
            return i;
        }
        HideCharacters(lineStartIndex, lineEndIndex + 1);
        return lineEndIndex;
    }

    private void ColourQuads(bool magenta)
    {
        if (!magenta && m_hyperlinkDataLst.Count == 0 && !m_hiddenQuads.Contains(true)) return;
        var green = ConstDefine.Colors[(int)ConstDefine.TextFontColor.NormalGreen];
        var linkColour = new Color(green.X, green.Y, green.Z, green.W);
        for (int q = 0; q < m_hiddenQuads.Count; q++)
        {
            if (m_hiddenQuads[q])
            {
                CollapseQuad(q);
                continue;
            }
            bool link = IsHyperlink(Vert2CharIndex(q * 4));
            if (!link && !magenta) continue;
            for (int k = 0; k < 4; k++)
            {
                var vertex = m_quads[q * 4 + k];
                vertex.Color = link ? linkColour with { A = vertex.Color.A } : new Color(1f, 0f, 1f, vertex.Color.A);
                m_quads[q * 4 + k] = vertex;
            }
        }
    }

    private void CollapseQuad(int quad)
    {
        var at = m_quads[quad * 4].Position;
        for (int k = 0; k < 4; k++)
        {
            var vertex = m_quads[quad * 4 + k];
            vertex.Position = at;
            m_quads[quad * 4 + k] = vertex;
        }
    }

    /// <summary>The ellipsis glyph, moved so that its cursor lands on the replaced character's cursor and the last visible line's top.</summary>
    private void AddEllipsisQuad(int ellipsisCharacter, int visibleLines)
    {
        float top = m_lineTops[Math.Min(visibleLines, m_lineTops.Count) - 1];
        var offset = new Vector3(m_cursorX[ellipsisCharacter] - m_ellipsisCursor.X, top - m_ellipsisCursor.Y, 0);
        foreach (var vertex in m_TempVerts)
            m_quads.Add(vertex with { Position = vertex.Position + offset });
    }
}
