using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Which part of its text the field's label shows, so that the caret stays in view.</summary>
public partial class InputFieldEx
{
    /// <summary>
    /// The part of the text the label shows. While editing, a stretch that holds the caret, moved only as far as the
    /// caret went out of it: of one line, the characters that fit the label's width; of several lines, the lines that
    /// fit its height. Not editing, everything from the start, or what fits up to the end with <see cref="m_isMoveEnd"/>.
    /// </summary>
    private void UpdateDrawRange(string value)
    {
        m_labelFocused = IsFocused;
        if (TextComponent is not { } label)
        {
            (m_drawStart, m_drawEnd) = (0, value.Length);
            return;
        }
        if (MultiLine) UpdateLineRange(label, value);
        else UpdateCharacterRange(label, value);
    }

    /// <summary>Whether the caret is outside the part shown (on several lines, also at the start of a hidden line).</summary>
    private bool CaretOutOfView()
    {
        int caret = CaretPosition;
        return caret < m_drawStart || caret > m_drawEnd || (MultiLine && caret == m_drawEnd && m_drawEnd < Text.Length);
    }

    private void UpdateCharacterRange(Text label, string value)
    {
        var widths = CharacterWidths(label, value);
        float room = label.RectTransform.Rect.Width;
        int caret = Math.Clamp(CaretPosition, 0, value.Length);
        if (!IsFocused)
        {
            if (m_isMoveEnd) (m_drawStart, m_drawEnd) = (FitBackward(widths, value.Length, room), value.Length);
            else (m_drawStart, m_drawEnd) = (0, value.Length);
            return;
        }
        m_drawStart = Math.Min(m_drawStart, value.Length);
        if (caret < m_drawStart) m_drawStart = caret;
        m_drawEnd = FitForward(widths, m_drawStart, room);
        if (caret > m_drawEnd)
        {
            m_drawEnd = caret;
            m_drawStart = FitBackward(widths, caret, room);
        }
        else if (m_drawEnd == value.Length)
            m_drawStart = Math.Min(m_drawStart, FitBackward(widths, value.Length, room));
    }

    private void UpdateLineRange(Text label, string value)
    {
        var settings = Settings(label) with { HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Overflow };
        m_measure.Populate(Measured(value), settings);
        var lines = m_measure.Lines;
        if (lines.Count == 0)
        {
            (m_drawStart, m_drawEnd) = (0, value.Length);
            return;
        }
        var heights = lines.Select(l => l.Height + l.Leading).ToArray();
        float room = label.RectTransform.Rect.Height * label.PixelsPerUnit;
        int first;
        if (!IsFocused)
            first = m_isMoveEnd ? Math.Min(FitBackward(heights, lines.Count, room), lines.Count - 1) : 0;
        else
        {
            int caretLine = LineOf(lines, Math.Clamp(CaretPosition, 0, value.Length));
            first = Math.Min(LineOf(lines, Math.Min(m_drawStart, value.Length)), caretLine);
            if (caretLine >= FitForward(heights, first, room)) first = Math.Min(FitBackward(heights, caretLine + 1, room), caretLine);
        }
        int end = IsFocused || m_isMoveEnd ? Math.Max(FitForward(heights, first, room), first + 1) : lines.Count;
        m_drawStart = lines[first].StartCharIdx;
        m_drawEnd = end < lines.Count ? lines[end].StartCharIdx : value.Length;
    }

    private static int LineOf(IReadOnlyList<UILineInfo> lines, int index)
    {
        int line = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].StartCharIdx <= index) line = i;
        return line;
    }

    /// <summary>The end of the run of sizes from <paramref name="start"/> that fits in <paramref name="room"/>.</summary>
    private static int FitForward(float[] sizes, int start, float room)
    {
        int end = start;
        float used = 0f;
        while (end < sizes.Length && used + sizes[end] <= room) used += sizes[end++];
        return end;
    }

    /// <summary>The start of the run of sizes ending at <paramref name="end"/> that fits in <paramref name="room"/>.</summary>
    private static int FitBackward(float[] sizes, int end, float room)
    {
        int start = end;
        float used = 0f;
        while (start > 0 && used + sizes[start - 1] <= room) used += sizes[--start];
        return start;
    }

    /// <summary>The drawn width of each unit of the text on one line, in the label's units; a placeholder is as wide as U+2001.</summary>
    private float[] CharacterWidths(Text label, string value)
    {
        var settings = Settings(label) with { HorizontalOverflow = HorizontalWrapMode.Overflow };
        float ppu = label.PixelsPerUnit;
        if (m_spaceWidth == 0f) m_spaceWidth = m_measure.GetPreferredWidth("\u2001", settings) / ppu;
        m_measure.Populate(Measured(value), settings);
        var widths = new float[value.Length];
        var characters = m_measure.Characters;
        for (int i = 0; i < value.Length; i++)
            widths[i] = IsPlaceholder(value[i]) && Content != ContentType.Password ? m_spaceWidth : i < characters.Count ? characters[i].CharWidth / ppu : 0f;
        return widths;
    }

    private static TextGenerationSettings Settings(Text label) =>
        label.GetGenerationSettings(label.RectTransform.Rect.Size) with { RichText = false };

    /// <summary>The text as the label lays it out, one unit for one: masked, or each emoji as the U+2001 it is drawn on.</summary>
    private string Measured(string value)
    {
        if (Content == ContentType.Password) return new string('*', value.Length);
        if (!m_isSupportEmoji) return value;
        var chars = value.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (IsPlaceholder(chars[i])) chars[i] = '\u2001';
        return new string(chars);
    }

    private bool IsPlaceholder(char c) => m_isSupportEmoji && (uint)(c - EMJSTARTCHAR) < (uint)m_emojiOfPlaceholder.Count;
}
