using System.Globalization;
using System.Text;
using Engine.Text;

namespace Veltrane.GameFramework;

/// <summary>
/// Text helpers for the interface and the scripts: the emoji character test and filter, text widths, clamping a
/// text to its control's width with a suffix, and colour and link markup. Main thread only (one shared measuring
/// generator).
/// </summary>
public static class UIHelper
{
    // Room kept free at the control's edges when clamping.
    private const float ClampMargin = 10f;
    private const int UnitWidthSamples = 10;

    private static readonly TextGenerator s_measure = new();

    /// <summary>Where <see cref="GetUnitWidth"/> picks its sample positions; tests set a seeded one.</summary>
    internal static Random RandomSource { get; set; } = Random.Shared;

    /// <summary>Whether a UTF-16 unit or code point counts as an emoji character (private use, surrogates, symbol blocks, variation selectors, everything above the basic plane).</summary>
    public static bool isEmojiCharacter(int codePoint) =>
        // Most text is Latin, Arabic or CJK, which lie below U+200B or between U+3300 and U+D7FF: settle those first.
        codePoint < 0x200B ? codePoint is 0x00A9 or 0x00AE
        : codePoint is >= 0x3300 and < 0xD800 ? false
        : IsIn(codePoint, 0xE000, 0xF8FF) || IsIn(codePoint, 0xD800, 0xDFFF) || IsIn(codePoint, 0x3200, 0x32FF)
        || IsIn(codePoint, 0x2900, 0x297F) || IsIn(codePoint, 0x2300, 0x23FF) || IsIn(codePoint, 0x2B00, 0x2BFF)
        || IsIn(codePoint, 0x2100, 0x214F) || IsIn(codePoint, 0x2065, 0x206F) || IsIn(codePoint, 0x2028, 0x202E)
        || IsIn(codePoint, 0x200B, 0x200F) || codePoint is 0x3030 or 0x303D or 0x25C0 or 0x25B6
        || IsIn(codePoint, 0x25FB, 0x25FE) || IsIn(codePoint, 0x25AA, 0x25AB) || IsIn(codePoint, 0x21A9, 0x21AA)
        || IsIn(codePoint, 0x2194, 0x2199) || codePoint is 0x00A9 or 0x00AE or 0x203C or 0x2049
        || IsIn(codePoint, 0x2600, 0x27BF) || IsIn(codePoint, 0xFE00, 0xFE0F) || codePoint >= 0x10000;

    public static bool IsIn(int codePoint, int min, int max) => codePoint >= min && codePoint <= max;

    /// <summary>The text without any unit that <see cref="isEmojiCharacter"/> accepts.</summary>
    public static string FormatStringNoEmoji(string str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        var builder = StringBuilderPool.Get(str.Length);
        foreach (char c in str)
            if (!isEmojiCharacter(c)) builder.Append(c);
        return builder.Return();
    }

    /// <summary>
    /// <paramref name="txt"/> cut to fit the control's width less a margin, with <paramref name="suffix"/> where it
    /// was cut: at the end for left-to-right text, at the start for right-to-left text (already in visual order).
    /// </summary>
    public static string ClampText(TextEx text, string txt, bool IsRTL, string suffix)
    {
        if (string.IsNullOrEmpty(txt) || text is null) return txt;
        suffix ??= "";
        var style = PlainStyle(text);
        float space = text.RectTransform.SizeDelta.X - ClampMargin;
        float width = GetWidth(txt, style);
        if (width <= space) return txt;
        space -= GetWidth(suffix, style);
        float unit = GetUnitWidth(txt, style);
        int estimate = unit > 0 ? (int)Math.Clamp((width - space) / unit, 0, txt.Length) : txt.Length;
        return IsRTL ? ClampStart(txt, estimate, space, style, suffix) : ClampEnd(txt, estimate, space, style, suffix);
    }

    /// <summary>The width of the text on one line in the style's font and size; 0 for no style or an empty text.</summary>
    public static float GetWidth(string text, TextGenerationSettings? style) =>
        style is null || string.IsNullOrEmpty(text) ? 0f : s_measure.GetPreferredWidth(text, style);

    /// <summary>An estimate of one character's width: ten characters taken at random positions (repeats allowed), measured together.</summary>
    public static float GetUnitWidth(string text, TextGenerationSettings? style)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var sample = StringBuilderPool.Get(UnitWidthSamples);
        for (int i = 0; i < UnitWidthSamples; i++)
            sample.Append(text[RandomSource.Next(text.Length)]);
        return GetWidth(sample.Return(), style) / UnitWidthSamples;
    }

    /// <summary>The control's text with every occurrence of <paramref name="txt"/> coloured; null when there is nothing to colour.</summary>
    public static string? SetColor(TextEx text, string txt, string color) => SetColor(text?.text ?? "", txt, color);

    /// <summary>The source with every occurrence of <paramref name="txt"/> coloured; null when there is nothing to colour.</summary>
    public static string? SetColor(string srcText, string txt, string color) =>
        Markup(srcText, txt, color, static (b, t, c, _) => b.Append("<color=").Append(c).Append('>').Append(t).Append("</color>"), null);

    /// <summary>The control's text with every occurrence of <paramref name="txt"/> made a coloured link to <paramref name="herf"/>; null when there is nothing to mark.</summary>
    public static string? SetLink(TextEx text, string txt, string color, string herf) =>
        Markup(text?.text ?? "", txt, color,
            static (b, t, c, h) => b.Append("<hyl>").Append(h).Append(" <color=").Append(c).Append('>').Append(t).Append("</color></hyl>"), herf);

    internal static TextGenerationSettings PlainStyle(TextEx text) => new()
    {
        Font = text.Font,
        FontSize = text.FontSize,
        RichText = false,
        HorizontalOverflow = HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
    };

    private static string? Markup(string source, string txt, string color, Action<StringBuilder, string, string, string?> write, string? herf)
    {
        if (string.IsNullOrEmpty(txt) || string.IsNullOrEmpty(color) || !source.Contains(txt, StringComparison.Ordinal)) return null;
        var markup = StringBuilderPool.Get(txt.Length + color.Length + 24);
        write(markup, txt, color, herf);
        string replacement = markup.Return();
        return StringBuilderPool.Get(source).Replace(txt, replacement).Return();
    }

    // Left to right: drop the estimate from the end, then one by one until the rest fits; when it already fitted,
    // put characters back in reading order while the next one still leaves the text narrower than the space.
    private static string ClampEnd(string txt, int estimate, float space, TextGenerationSettings style, string suffix)
    {
        int kept = txt.Length - estimate;
        if (Measure(txt, 0, kept, style) > space)
            while (kept > 0 && Measure(txt, 0, kept, style) > space) kept--;
        else
            while (kept < txt.Length && Measure(txt, 0, kept + 1, style) < space) kept++;
        var builder = StringBuilderPool.Get(kept + suffix.Length);
        return builder.Append(txt, 0, kept).Append(suffix).Return();
    }

    // Right to left, the text already in visual order: the same from the start.
    private static string ClampStart(string txt, int estimate, float space, TextGenerationSettings style, string suffix)
    {
        int start = estimate;
        if (Measure(txt, start, txt.Length - start, style) > space)
            while (start < txt.Length && Measure(txt, start, txt.Length - start, style) > space) start++;
        else
            while (start > 0 && Measure(txt, start - 1, txt.Length - start + 1, style) < space) start--;
        var builder = StringBuilderPool.Get(txt.Length - start + suffix.Length);
        return builder.Append(suffix).Append(txt, start, txt.Length - start).Return();
    }

    private static float Measure(string txt, int start, int length, TextGenerationSettings style) =>
        length <= 0 ? 0f : GetWidth(txt.Substring(start, length), style);
}
