/*
 * Turns marked-up text into one style per UTF-16 unit, so that a unit's index in the text is also
 * its index in the styles. Parse scans once from left to right: TryReadTag splits a candidate tag
 * into name, value and direction, and the push and pop helpers decide whether it takes effect. An
 * accepted tag has its whole span flagged as markup; a refused one leaves the open formatting
 * untouched and its '<' is styled as text. TextGenerator lays out from these styles, and StripTags
 * filters by the same flags, so both agree on what counts as markup.
 */
using System.Globalization;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// Reads the markup of rich text: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=#rrggbb[aa]|name&gt;, &lt;material=N&gt; and
/// their closing tags, and the empty &lt;quad .../&gt;. A tag that does not parse, or a closing tag with nothing
/// open of its kind, is ordinary text and is drawn, so broken markup stays visible instead of vanishing.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Keys must be lower case: TryParseColor lowers the name before this ordinal lookup.
    /// </summary>
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.Ordinal)
    {
        ["red"] = Color.Red, ["green"] = new Color(0f, 0.5f, 0f), ["blue"] = Color.Blue, ["white"] = Color.White,
        ["black"] = Color.Black, ["yellow"] = new Color(1f, 1f, 0f), ["cyan"] = new Color(0f, 1f, 1f),
        ["magenta"] = new Color(1f, 0f, 1f), ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new Color(1f, 0.647f, 0f), ["purple"] = new Color(0.5f, 0f, 0.5f), ["brown"] = new Color(0.647f, 0.165f, 0.165f),
        ["lime"] = new Color(0f, 1f, 0f), ["navy"] = new Color(0f, 0f, 0.5f), ["olive"] = new Color(0.5f, 0.5f, 0f),
        ["silver"] = new Color(0.75f, 0.75f, 0.75f), ["teal"] = new Color(0f, 0.5f, 0.5f), ["maroon"] = new Color(0.5f, 0f, 0f),
    };

    /// <summary>One style per UTF-16 unit of the text.</summary>
    public static RichTextStyle[] Parse(string text, bool richText)
    {
        var styles = new RichTextStyle[text.Length];
        if (!richText)
        {
            Array.Fill(styles, default);
            return styles;
        }
        // Bold and italic only need a nesting depth, while sizes and colours need stacks so that a
        // closing tag restores the enclosing value. Each kind is tracked separately, so
        // overlapping tags such as b, i, /b, /i all apply. The material depth only decides whether
        // its closing tag is accepted; no style carries it.
        int bold = 0, italic = 0, material = 0;
        var sizes = new Stack<int>();
        var colors = new Stack<Color>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && TryReadTag(text, i, out int end, out string name, out string? value, out bool closing))
            {
                // Names match case-sensitively, and the arms change the open formatting as they
                // are evaluated, returning false only when they changed nothing.
                bool applied = (name, closing) switch
                {
                    ("b", false) => Push(ref bold),
                    ("b", true) => Pop(ref bold),
                    ("i", false) => Push(ref italic),
                    ("i", true) => Pop(ref italic),
                    ("material", false) => value is not null && Push(ref material),
                    ("material", true) => Pop(ref material),
                    ("size", false) => TryPushSize(sizes, value),
                    ("size", true) => sizes.TryPop(out _),
                    ("color", false) => TryPushColor(colors, value),
                    ("color", true) => colors.TryPop(out _),
                    ("quad", false) => text[end - 1] == '/',
                    _ => false,
                };
                if (applied)
                {
                    for (int k = i; k <= end; k++) styles[k] = new RichTextStyle(true, false, false, null, null);
                    // The loop's own increment then steps past the '>'.
                    i = end;
                    continue;
                }
            }
            styles[i] = new RichTextStyle(false, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : null,
                colors.Count > 0 ? colors.Peek() : null);
        }
        return styles;
    }

    public static bool TryParseColor(string? value, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(value)) return false;
        if (value[0] != '#') return s_named.TryGetValue(value.ToLowerInvariant(), out color);
        var hex = value.AsSpan(1);
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits get an opaque alpha appended: FF8000 becomes FF8000FF, the same red-first
        // layout as eight digits.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Removes the markup and keeps the text (what a text shows with rich text off, minus the tags).</summary>
    public static string StripTags(string text)
    {
        var styles = Parse(text, true);
        var builder = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
            if (!styles[i].IsTag) builder.Append(text[i]);
        return builder.ToString();
    }

    private static bool Push(ref int depth)
    {
        depth++;
        return true;
    }

    private static bool Pop(ref int depth)
    {
        // Refusing at zero keeps the depth from going negative, which would cancel a later opening
        // tag.
        if (depth == 0) return false;
        depth--;
        return true;
    }

    private static bool TryPushSize(Stack<int> sizes, string? value)
    {
        // A missing value, a fraction such as 12.5, zero and negatives are all refused before
        // anything is pushed.
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) || size <= 0) return false;
        sizes.Push(size);
        return true;
    }

    private static bool TryPushColor(Stack<Color> colors, string? value)
    {
        // Quotes around the value are dropped, so a quoted red equals a plain one.
        if (!TryParseColor(value?.Trim('"'), out var color)) return false;
        colors.Push(color);
        return true;
    }

    private static bool TryReadTag(string text, int start, out int end, out string name, out string? value, out bool closing)
    {
        name = "";
        value = null;
        closing = false;
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        int next = text.IndexOf('<', start + 1);
        // Another '<' before the '>' makes this one literal: in "a < b <i>" the first is refused
        // and the scan reaches the real tag later.
        if (next >= 0 && next < end) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        // The first '=' or space ends the name: "size=20" gives size and 20, while "quad width=1
        // /" gives quad and no value.
        int cut = body.IndexOfAny('=', ' ');
        if (cut < 0) name = body.ToString();
        else
        {
            name = body[..cut].ToString();
            if (body[cut] == '=') value = body[(cut + 1)..].ToString();
        }
        // A closing tag may not carry a value, so "/size=3" is refused.
        return name.Length > 0 && (!closing || value is null);
    }
}
