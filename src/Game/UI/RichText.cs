namespace Veltrane.GameFramework;

/// <summary>
/// Scans text for the rich-text tags the text generator understands and pairs opening and closing colour and
/// hyperlink tags into spans. A span is an int[4]: open tag start, open tag end (exclusive), close tag start,
/// close tag end (exclusive). The scanner keeps its candidate list and span stacks in static fields, so it
/// allocates none of them per call; main thread only.
/// </summary>
public static class RichText
{
    public enum RichText_Tag
    {
        None = -1,
        B = 0,
        BEnd = 1,
        I = 2,
        IEnd = 3,
        Size = 4,
        SizeEnd = 5,
        Color = 6,
        ColorEnd = 7,
        Material = 8,
        MaterialEnd = 9,
        Quad = 10,
        Hyperlink = 11,
        HyperlinkEnd = 12,
    }

    public enum RichTextTag_Type
    {
        /// <summary>Tags b to quad.</summary>
        All = 0,
        /// <summary>Colour tags only.</summary>
        OnlyColor = 1,
        /// <summary>None of b to quad.</summary>
        AllNot = 2,
    }

    /// <summary>Each tag's text after its '&lt;', indexed by <see cref="RichText_Tag"/>.</summary>
    public static readonly string[] richTextTagStr =
        ["b>", "/b>", "i>", "/i>", "size=", "/size>", "color=", "/color>", "material=", "/material>", "quad ", "hyl=", "/hyl>"];

    // A shorter text cannot hold an opening and a closing colour or link tag around anything.
    private const int MinSpanTextLength = 12;
    private const int MinTagTextLength = 6;

    private static readonly List<int> s_candidates = new(richTextTagStr.Length);
    private static readonly Stack<(int Start, int End)> s_colorStack = new();
    private static readonly Stack<(int Start, int End)> s_hyperlinkStack = new();

    /// <summary>
    /// The tag that starts at <paramref name="startIndex"/> (the index after a '&lt;'), or -1; <paramref name="endIndex"/>
    /// is then the index of its '&gt;'. Case-sensitive; a tag ending in '=' also matches '&gt;' there ("&lt;hyl&gt;"),
    /// one ending in ' ' also '=' or '&gt;'.
    /// </summary>
    public static int GetRichTexTag(string chars, int startIndex, RichTextTag_Type tagType, bool isSupportHyperlink, out int endIndex)
    {
        endIndex = startIndex;
        FillCandidates(tagType, isSupportHyperlink);
        int matched = -1;
        for (int i = startIndex; i < chars.Length; i++)
        {
            char c = chars[i];
            if (c == '<') return -1;
            if (matched < 0) matched = MatchCandidates(c, i - startIndex);
            if (c == '>')
            {
                if (matched < 0) return -1;
                endIndex = i;
                return matched;
            }
        }
        return -1;
    }

    /// <summary>The spans of matched colour tags (per <paramref name="tagType"/>) and, when supported, hyperlink tags, in the order their closing tags appear.</summary>
    public static List<int[]> GetRichText(string? str, bool isSupportHyperlink, RichTextTag_Type tagType)
    {
        var spans = new List<int[]>();
        if (str is null || str.Length < MinSpanTextLength) return spans;
        s_colorStack.Clear();
        s_hyperlinkStack.Clear();
        for (int i = 0; i < str.Length; i++)
        {
            if (str[i] != '<') continue;
            var tag = (RichText_Tag)GetRichTexTag(str, i + 1, tagType, isSupportHyperlink, out int end);
            switch (tag)
            {
                case RichText_Tag.Color: s_colorStack.Push((i, end + 1)); break;
                case RichText_Tag.Hyperlink: s_hyperlinkStack.Push((i, end + 1)); break;
                case RichText_Tag.ColorEnd: Close(s_colorStack, i, end + 1, spans); break;
                case RichText_Tag.HyperlinkEnd: Close(s_hyperlinkStack, i, end + 1, spans); break;
            }
        }
        return spans;
    }

    /// <summary>The text without any tag the generator understands (b to quad and hyperlinks).</summary>
    public static string GetNoRichTextStr(string str)
    {
        if (str.Length < MinTagTextLength) return str;
        var builder = StringBuilderPool.Get(str.Length);
        for (int i = 0; i < str.Length; i++)
        {
            if (str[i] == '<' && GetRichTexTag(str, i + 1, RichTextTag_Type.All, true, out int end) >= 0)
            {
                i = end;
                continue;
            }
            builder.Append(str[i]);
        }
        return builder.Return();
    }

    public static bool IsRichText(int idx, int[] span) => IsRichText(idx, span, out _);

    /// <summary>Whether <paramref name="idx"/> lies in the span's opening or closing tag; <paramref name="offset"/> is then how far that tag's '&gt;' is ahead.</summary>
    public static bool IsRichText(int idx, int[] span, out int offset)
    {
        offset = 0;
        if (idx >= span[0] && idx < span[1])
        {
            offset = span[1] - 1 - idx;
            return true;
        }
        if (span.Length >= 4 && idx >= span[2] && idx < span[3])
        {
            offset = span[3] - 1 - idx;
            return true;
        }
        return false;
    }

    /// <summary>The index of the first span whose tag holds <paramref name="idx"/>, or -1.</summary>
    public static int CheckRichText(int idx, IReadOnlyList<int[]> spans, out int offset)
    {
        for (int i = 0; i < spans.Count; i++)
            if (IsRichText(idx, spans[i], out offset)) return i;
        offset = 0;
        return -1;
    }

    private static void FillCandidates(RichTextTag_Type tagType, bool isSupportHyperlink)
    {
        s_candidates.Clear();
        switch (tagType)
        {
            case RichTextTag_Type.All:
                for (int id = (int)RichText_Tag.B; id <= (int)RichText_Tag.Quad; id++) s_candidates.Add(id);
                break;
            case RichTextTag_Type.OnlyColor:
                s_candidates.Add((int)RichText_Tag.Color);
                s_candidates.Add((int)RichText_Tag.ColorEnd);
                break;
        }
        if (!isSupportHyperlink) return;
        s_candidates.Add((int)RichText_Tag.Hyperlink);
        s_candidates.Add((int)RichText_Tag.HyperlinkEnd);
    }

    // Compares the character at offset p of every remaining candidate; the tag whose last character matches wins.
    private static int MatchCandidates(char c, int p)
    {
        for (int k = s_candidates.Count - 1; k >= 0; k--)
        {
            string tag = richTextTagStr[s_candidates[k]];
            bool last = p == tag.Length - 1;
            if (tag[p] == c || last && EndAlsoMatches(tag[p], c))
            {
                if (last) return s_candidates[k];
                continue;
            }
            s_candidates.RemoveAt(k);
        }
        return -1;
    }

    // "size=" and "hyl=" also end at '>' ("<hyl>"); "quad " also at '=' or '>'.
    private static bool EndAlsoMatches(char tagEnd, char c) =>
        tagEnd == '=' && c == '>' || tagEnd == ' ' && c is '=' or '>';

    private static void Close(Stack<(int Start, int End)> opened, int start, int end, List<int[]> spans)
    {
        if (opened.Count == 0) return;
        var open = opened.Pop();
        spans.Add([open.Start, open.End, start, end]);
    }
}
