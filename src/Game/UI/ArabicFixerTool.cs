using System.Text;

namespace Veltrane.GameFramework;

/// <summary>
/// The shaping and reordering behind <see cref="ArabicFixer"/>. Letters are classified on their isolated
/// presentation forms (<see cref="ArabicTable"/>) and moved to their final (+1), initial (+2) or medial (+3)
/// form; a line is then read backwards into visual order, keeping left-to-right runs (Latin words, numbers) in
/// reading order and mirroring paired punctuation. The spans of the text being fixed are handed down each call,
/// so a fix nested in another never sees the outer text's spans.
/// </summary>
public static class ArabicFixerTool
{
    /// <summary>Punctuation that may sit inside a left-to-right run (a number like 1,000.5 or a time 10:30).</summary>
    public static readonly char[] s_typePunctuation = [',', '\uFF0C', '.', ':', '\uFF1A', '/', '+', '-', '*', '=', '_'];

    /// <summary>Mirrored pairs: the partner of index i is i + 1 for an even i, i - 1 for an odd one.</summary>
    public static readonly char[] s_replacePunctuation =
        ['\u201C', '\u201D', '(', ')', '\uFF08', '\uFF09', '[', ']', '\u3010', '\u3011', '{', '}', '\u2264', '\u2265', '<', '>'];

    private const char RemovedMarker = '\uFFFF';
    private const char Hamza = '\uFE80';
    private const char IsolatedLam = '\uFEDD';
    private const char InitialLam = '\uFEDF';
    private const char MedialLam = '\uFEE0';
    private const char Shadda = '\u0651';

    // Letters that never join to the letter after them (isolated forms); teh marbuta only ends a word.
    private static readonly HashSet<char> s_nonJoining =
        ['\uFE80', '\uFE81', '\uFE83', '\uFE85', '\uFE87', '\uFE8D', '\uFEA9', '\uFEAB', '\uFEAD', '\uFEAF', '\uFB8A', '\uFEED', '\uFEEF', '\uFE93'];

    private static readonly char[] s_tashkeel =
        ['\u064B', '\u064C', '\u064D', '\u064E', '\u064F', '\u0650', '\u0651', '\u0652', '\u0653', '\uFC60', '\uFC61', '\uFC62'];

    /// <summary>The colour and link spans a fix keeps attached, or null when the caller asked for neither.</summary>
    internal static IReadOnlyList<int[]>? SpansFor(string str, bool isSupportRichText, bool isSupportHyperlink)
    {
        if (!isSupportRichText && !isSupportHyperlink) return null;
        return RichText.GetRichText(str, isSupportHyperlink,
            isSupportRichText ? RichText.RichTextTag_Type.OnlyColor : RichText.RichTextTag_Type.AllNot);
    }

    public static bool CheckRTL(string str)
    {
        foreach (char c in str)
            if (IsRTL(c)) return true;
        return false;
    }

    /// <summary>Whether the text has a right-to-left character; <paramref name="haveNub"/>: a digit comes before the first one.</summary>
    public static bool CheckRTL(string str, out bool haveNub)
    {
        haveNub = false;
        foreach (char c in str)
        {
            if (IsRTL(c)) return true;
            if (char.IsNumber(c)) haveNub = true;
        }
        return false;
    }

    /// <summary>Hebrew, Arabic, Syriac, Thaana and their presentation forms; the Arabic-Indic digits U+0660-U+0669 are not.</summary>
    public static bool IsRTL(char c) =>
        c is >= '\u0590' and <= '\u065F' or >= '\u066A' and <= '\u06FF' or >= '\u0750' and <= '\u077F'
            or >= '\u08A0' and <= '\u08FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    public static bool IsLTR(char c) => !IsRTL(c);

    /// <summary>
    /// One line shaped and in visual order. <paramref name="startIndex"/> is the line's offset in
    /// <paramref name="completeStr"/>, the text the <paramref name="spans"/> (null: no rich text) were taken from.
    /// </summary>
    public static string FixLine(string text, int startIndex, string completeStr, IReadOnlyList<int[]>? spans)
    {
        if (text.Length == 0) return text;
        char[] final = Shape(text, startIndex, spans);
        var output = StringBuilderPool.Get(text.Length + 8);
        var run = StringBuilderPool.Get(text.Length);
        for (int b = final.Length - 1; b >= 0; b--)
        {
            int span = spans is null ? -1 : CheckRichText(b + startIndex, spans);
            if (span >= 0)
            {
                Flush(run, output);
                b = CopySwappedTag(spans![span], b + startIndex, startIndex, completeStr, output) - startIndex;
                continue;
            }
            char c = final[b];
            int lastIndex = PreviousOutsideTags(b - 1, startIndex, spans);
            int nextIndex = b + 1 < final.Length ? b + 1 : -1;
            bool isRtl = IsRTL(c);
            bool isRtlPunctuation = IsRTLPunctuation(final, b, lastIndex, nextIndex);
            bool isWhiteSpace = char.IsWhiteSpace(c);
            bool isRtlSpace = isWhiteSpace && IsRTLSpace(final, b);
            int partner = ReplacePunctuation(c);
            // A mirrored bracket goes straight to the output, so the run read before it (which follows it) goes first.
            if (isRtl || isRtlPunctuation || isRtlSpace || partner >= 0) Flush(run, output);
            if (isWhiteSpace)
                (isRtlSpace ? output : run).Append(c);
            else if (isRtl)
            {
                // The lam-lam of the word for God carries a shadda over the pair.
                if (c == MedialLam && b > 0 && final[b - 1] == InitialLam) output.Append(Shadda);
                output.Append(c);
            }
            else if (partner >= 0)
                output.Append(s_replacePunctuation[partner]);
            else
                (isRtlPunctuation ? output : run).Append(c);
        }
        Flush(run, output);
        StringBuilderPool.Release(run);
        return output.Replace(RemovedMarker.ToString(), "").Return();
    }

    /// <summary>
    /// Forwards through the text, each right-to-left run fixed on its own. White space and punctuation inside a run
    /// join it; those trailing a run stay after it, where a left-to-right reader expects them.
    /// </summary>
    internal static string FixRuns(string str, IReadOnlyList<int[]>? spans)
    {
        var output = StringBuilderPool.Get(str.Length + 8);
        var run = StringBuilderPool.Get(str.Length);
        int[]? tagOwners = spans is { Count: > 0 } ? TagOwners(str.Length, spans) : null;
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            int span = tagOwners is null ? -1 : tagOwners[i];
            if (span >= 0)
            {
                CloseRun(run, output);
                int[] tag = spans![span];
                bool opening = i < tag[1];
                int start = opening ? tag[0] : tag[2], end = opening ? tag[1] : tag[3];
                output.Append(str, start, end - start);
                i = end - 1;
            }
            else if (IsRTL(c))
                run.Append(c);
            else if (run.Length > 0 && (char.IsWhiteSpace(c) || char.IsPunctuation(c)) && IsRTLSpace(str, i))
                run.Append(c);
            else
            {
                CloseRun(run, output);
                output.Append(c);
            }
        }
        CloseRun(run, output);
        StringBuilderPool.Release(run);
        return output.Return();
    }

    /// <summary>
    /// For each position, the span whose tag holds it (the first in list order, as <see cref="CheckRichText"/> finds), or
    /// -1: one pass over the tags instead of a search of every span at every character.
    /// </summary>
    private static int[] TagOwners(int length, IReadOnlyList<int[]> spans)
    {
        var owners = new int[length];
        Array.Fill(owners, -1);
        for (int s = spans.Count - 1; s >= 0; s--)
        {
            int[] span = spans[s];
            owners.AsSpan(span[0], span[1] - span[0]).Fill(s);
            if (span.Length >= 4) owners.AsSpan(span[2], span[3] - span[2]).Fill(s);
        }
        return owners;
    }

    /// <summary>Punctuation, digits, cased letters, symbols and everything outside the presentation forms (but the four Persian letters).</summary>
    public static bool IsIgnoredCharacter(char c)
    {
        bool isPresentationForm = c is >= '\uFE70' and <= '\uFEFF' or '\uFB56' or '\uFB7A' or '\uFB8A' or '\uFB92';
        return char.IsPunctuation(c) || char.IsNumber(c) || char.IsLower(c) || char.IsUpper(c) || char.IsSymbol(c) || !isPresentationForm;
    }

    public static bool IsLeadingLetter(ReadOnlySpan<char> letters, int index)
    {
        char c = letters[index];
        bool startsWord = index == 0 || EndsJoining(letters[index - 1], includingA: true);
        return startsWord && c != ' ' && !s_nonJoining.Contains(c) && index < letters.Length - 1
            && letters[index + 1] != ' ' && IsRTL(letters[index + 1]) && letters[index + 1] != Hamza;
    }

    public static bool IsFinishingLetter(ReadOnlySpan<char> letters, int index)
    {
        char c = letters[index];
        return index > 0 && !EndsJoining(letters[index - 1], includingA: true) && c != ' ' && c != Hamza;
    }

    public static bool IsMiddleLetter(ReadOnlySpan<char> letters, int index)
    {
        char c = letters[index];
        if (index == 0 || c == ' ' || s_nonJoining.Contains(c) || EndsJoining(letters[index - 1], includingA: false)) return false;
        if (index >= letters.Length - 1) return false;
        char next = letters[index + 1];
        return next is not ('\r' or ' ' or '>' or 'A' or Hamza) && IsRTL(next) && !char.IsPunctuation(next);
    }

    /// <summary>A space that belongs to right-to-left text: the word before it, or failing that the word after it, holds a right-to-left character.</summary>
    public static bool IsRTLSpace(ReadOnlySpan<char> letters, int index)
    {
        if (index <= 0 || index >= letters.Length - 1) return false;
        for (int i = index - 1; i >= 0 && !IsWordBreak(letters[i]); i--)
            if (IsRTL(letters[i])) return true;
        for (int i = index + 1; i < letters.Length && !IsWordBreak(letters[i]); i++)
            if (IsRTL(letters[i])) return true;
        return false;
    }

    /// <summary>Punctuation that reads right to left: all of it except unpaired marks between two left-to-right characters (the '.' of 1.5).</summary>
    public static bool IsRTLPunctuation(ReadOnlySpan<char> letters, int index, int lastIndex, int nextIndex)
    {
        char c = letters[index];
        if (!char.IsPunctuation(c)) return false;
        bool insideLtr = lastIndex >= 0 && nextIndex >= 0 && ReplacePunctuation(c) < 0
            && IsLtrNoPuncSpace(letters[lastIndex]) && IsLtrNoPuncSpace(letters[nextIndex]);
        return !insideLtr;
    }

    /// <summary>The index of the mirrored partner of <paramref name="c"/> in <see cref="s_replacePunctuation"/>, or -1.</summary>
    public static int ReplacePunctuation(char c)
    {
        int index = Array.IndexOf(s_replacePunctuation, c);
        if (index < 0) return -1;
        return index % 2 == 0 ? index + 1 : index - 1;
    }

    public static bool IsLtrNoPuncSpace(char c) =>
        !IsRTL(c) && !char.IsWhiteSpace(c) && !char.IsPunctuation(c) && !PossibleLtrPunctuation(c);

    public static bool PossibleLtrPunctuation(char c) => Array.IndexOf(s_typePunctuation, c) >= 0;

    /// <summary>The index of the span whose opening or closing tag holds <paramref name="index"/>, or -1.</summary>
    public static int CheckRichText(int index, IReadOnlyList<int[]> spans) => RichText.CheckRichText(index, spans, out _);

    /// <summary>The text without its diacritic marks.</summary>
    public static string RemoveTashkeel(string str)
    {
        var builder = StringBuilderPool.Get(str.Length);
        foreach (char c in str)
            if (Array.IndexOf(s_tashkeel, c) < 0) builder.Append(c);
        return builder.Return();
    }

    // Step 1: the isolated forms of the table's letters and lam-alef pairs take their joined forms; the second
    // letter of a lam-alef pair is marked for removal. Anything else, presentation forms already in the text
    // among it, stays as written.
    private static char[] Shape(string text, int startIndex, IReadOnlyList<int[]>? spans)
    {
        char[] origin = new char[text.Length];
        char[] final = text.ToCharArray();
        bool[] fromTable = new bool[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            origin[i] = (char)ArabicTable.ArabicMapper.Convert(text[i]);
            fromTable[i] = origin[i] != text[i];
        }
        for (int i = 0; i < text.Length; i++)
        {
            if (spans is not null && CheckRichText(i + startIndex, spans) >= 0) continue;
            int ligature = fromTable[i] && origin[i] == IsolatedLam && i + 1 < text.Length && fromTable[i + 1] ? LamAlefBase(origin[i + 1]) : 0;
            bool lamAlef = ligature > 0;
            if (lamAlef)
            {
                origin[i] = (char)ligature;
                final[i + 1] = RemovedMarker;
            }
            if (fromTable[i] && !IsIgnoredCharacter(origin[i]))
            {
                if (IsMiddleLetter(origin, i)) final[i] = (char)(origin[i] + 3);
                else if (IsFinishingLetter(origin, i)) final[i] = (char)(origin[i] + 1);
                else if (IsLeadingLetter(origin, i)) final[i] = (char)(origin[i] + 2);
            }
            if (lamAlef) i++;
        }
        return final;
    }

    // The lam-alef ligature for lam followed by this alef, as its isolated form minus 2 (so that +2 is isolated, +3 final).
    private static int LamAlefBase(char alef) => alef switch
    {
        '\uFE87' => 0xFEF7,
        '\uFE8D' => 0xFEF9,
        '\uFE83' => 0xFEF5,
        '\uFE81' => 0xFEF3,
        _ => 0,
    };

    // A previous character after which a letter starts a new joined group.
    private static bool EndsJoining(char previous, bool includingA) =>
        previous is ' ' or '*' or '<' or '>' || includingA && previous == 'A' || char.IsPunctuation(previous) || s_nonJoining.Contains(previous);

    private static bool IsWordBreak(char c) => char.IsWhiteSpace(c) || char.IsPunctuation(c);

    // Steps back over colour or link tags that end right before the character.
    private static int PreviousOutsideTags(int lastIndex, int startIndex, IReadOnlyList<int[]>? spans)
    {
        if (spans is null) return lastIndex;
        while (lastIndex >= 3)
        {
            int span = CheckRichText(lastIndex + startIndex, spans);
            if (span < 0) break;
            int[] tag = spans[span];
            int tagStart = lastIndex + startIndex < tag[1] ? tag[0] : tag[2];
            lastIndex = tagStart - startIndex - 1;
        }
        return lastIndex;
    }

    // Met backwards, a closing tag is written as its opening tag and the other way round, so that after the
    // reversal the pair still encloses the same characters. Returns where the tag just passed starts (within the line).
    private static int CopySwappedTag(int[] span, int position, int lineStart, string completeStr, StringBuilder output)
    {
        bool inOpening = position < span[1];
        int otherStart = inOpening ? span[2] : span[0], otherEnd = inOpening ? span[3] : span[1];
        output.Append(completeStr, otherStart, otherEnd - otherStart);
        int tagStart = inOpening ? span[0] : span[2];
        return Math.Max(tagStart, lineStart);
    }

    private static void Flush(StringBuilder run, StringBuilder output)
    {
        for (int i = run.Length - 1; i >= 0; i--)
            output.Append(run[i]);
        run.Clear();
    }

    // A run ends: its trailing white space and punctuation go after the fixed run, in their order.
    private static void CloseRun(StringBuilder run, StringBuilder output)
    {
        if (run.Length == 0) return;
        int end = run.Length;
        while (end > 0 && !IsRTL(run[end - 1])) end--;
        output.Append(ArabicFixer.Fix(run.ToString(0, end), false, false));
        output.Append(run, end, run.Length - end);
        run.Clear();
    }
}
