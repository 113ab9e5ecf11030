/*
 * Checks how right-to-left text is shaped and reordered for a renderer that draws characters from
 * left to right. Fix treats a line as right-to-left and reorders all of it, while FixL2R keeps a
 * left-to-right line and changes just the right-to-left runs in it. The later tests cover the
 * helpers for classifying characters, mirroring brackets, stripping marks and mapping letters to
 * isolated forms. Text results are compared through AssertSame, as lists of code points.
 */
namespace Veltrane.GameFramework.Tests.UI;

/// <summary>
/// Expected texts are written from the Unicode Arabic Presentation Forms-B chart (isolated, final, initial,
/// medial forms of each letter and the lam-alef ligatures), in visual order: the first character is drawn leftmost.
/// </summary>
public sealed class ArabicFixerTests
{
    /// <summary>
    /// Serves as input and as expected output: a letter that joins to nothing keeps its base code
    /// and is not changed to its isolated form.
    /// </summary>
    private const string Beh = "\u0628";

    /// <summary>
    /// Each row holds a label, the input in reading order and the expected drawing order. Two behs
    /// become initial FE91 and final FE90, and reversal then puts FE90 first. Latin words and
    /// numbers move as blocks with their own characters in order, and each line is reversed
    /// separately, so line breaks stay in place.
    /// </summary>
    public static TheoryData<string, string, string> FixCases => new()
    {
        // alef lam lam heh: final heh, shadda, medial lam, initial lam, alef as written.
        { "word for God", "\u0627\u0644\u0644\u0647", "\uFEEA\u0651\uFEE0\uFEDF\u0627" },
        { "lam alef alone", "\u0644\u0627", "\uFEFB" },
        // seen lam alef meem: the ligature after seen is final, meem after it stands alone.
        { "lam alef after a joining letter", "\u0633\u0644\u0627\u0645", "\u0645\uFEFC\uFEB3" },
        { "lam alef with hamza above", "\u0644\u0623", "\uFEF7" },
        { "lam alef with hamza below after beh", "\u0628\u0644\u0625", "\uFEFA\uFE91" },
        { "lam alef with madda", "\u0644\u0622", "\uFEF5" },
        // alef with madda, meem, noon: the alef keeps its letter; initial meem, final noon.
        { "alef with madda first", "\u0622\u0645\u0646", "\uFEE6\uFEE3\u0622" },
        // meem dal reh seen teh-marbuta dammatan.
        { "teh marbuta with tanween", "\u0645\u062F\u0631\u0633\u0629\u064C", "\u064C\uFE94\uFEB3\u0631\uFEAA\uFEE3" },
        { "Latin word kept as a block", "\u0628\u0628 abc \u0628\u0628", "\uFE90\uFE91 abc \uFE90\uFE91" },
        { "digits after a word", Beh + " 12", "12 " + Beh },
        { "decimal number stays whole", Beh + " 1.5", "1.5 " + Beh },
        { "Arabic-Indic digits are not reordered as letters", Beh + " \u0661\u0662", "\u0661\u0662 " + Beh },
        { "two lines keep their order", "\u0628\u0628\n\u0644\u0627", "\uFE90\uFE91\n\uFEFB" },
        { "empty line kept", "\u0628\u0628\n", "\uFE90\uFE91\n" },
        { "presentation forms pass through", "\uFE91\uFE90\uFEE8", "\uFEE8\uFE90\uFE91" },
        { "a medial lam first in the line has nothing before it", "\uFEE0\uFEDF", "\uFEDF\uFEE0" },
        { "Latin only", "Hello world 12", "Hello world 12" },
    };

    [Theory]
    [MemberData(nameof(FixCases))]
    public void Fix_shapes_and_orders_each_line(string name, string input, string expected)
    {
        // The name just labels the case in the test output; this line keeps the parameter in use.
        Assert.True(name.Length > 0);
        // The two flags turn on rich-text tags and hyperlink tags, in that order.
        AssertSame(expected, ArabicFixer.Fix(input, false, false));
    }

    /// <summary>
    /// The less-or-equal and greater-or-equal signs and the angle brackets are mirrored like real
    /// brackets, which is why an unrecognised tag comes out with its brackets swapped.
    /// </summary>
    public static TheoryData<char, char> BracketPairs => new()
    {
        { '\u201C', '\u201D' }, { '(', ')' }, { '\uFF08', '\uFF09' }, { '[', ']' },
        { '\u3010', '\u3011' }, { '{', '}' }, { '\u2264', '\u2265' }, { '<', '>' },
    };

    [Theory]
    [MemberData(nameof(BracketPairs))]
    public void Brackets_in_a_right_to_left_line_are_mirrored(char opening, char closing)
    {
        // "beh beh (": the bracket after the word ends up leftmost, drawn as its partner.
        AssertSame(closing + "\uFE90\uFE91", ArabicFixer.Fix("\u0628\u0628" + opening, false, false));
        // A closing bracket is mirrored as well, so the swap works in both directions.
        AssertSame(opening + "\uFE90\uFE91", ArabicFixer.Fix("\u0628\u0628" + closing, false, false));
        // Around a Latin word the two effects cancel out: reversal swaps the places of the
        // brackets and mirroring swaps their shapes, so "(ab)" still reads "(ab)".
        AssertSame(opening + "ab" + closing + " " + Beh, ArabicFixer.Fix(Beh + " " + opening + "ab" + closing, false, false));
    }

    [Fact]
    public void A_colour_tag_still_encloses_the_same_word_after_reversal()
    {
        string input = "<color=red>\u0628\u0628</color> \u0628";
        // The words change places, but the opening tag must stay left of its word and the closing
        // tag right of it, or the markup would no longer parse.
        AssertSame("\u0628 <color=red>\uFE90\uFE91</color>", ArabicFixer.Fix(input, true, false));
        // Without rich-text support the tag is text like any other: moved by the reversal, its angle brackets mirrored.
        AssertSame("\u0628 </color>\uFE90\uFE91<color=red>", ArabicFixer.Fix(input, false, false));
    }

    [Fact]
    public void A_link_tag_stays_attached_with_hyperlink_support()
    {
        string input = "<hyl=go>\u0628\u0628</hyl> \u0628";
        // Just the hyperlink flag is set, so "hyl" tags are recognised without rich-text support.
        AssertSame("\u0628 <hyl=go>\uFE90\uFE91</hyl>", ArabicFixer.Fix(input, false, true));
    }

    /// <summary>
    /// A run may span several words: in "beh beh, lam alef" the words swap places as one run, while
    /// the Latin text around them stays put. A full stop after a run belongs to the left-to-right
    /// line and is not moved.
    /// </summary>
    public static TheoryData<string, string> FixL2RCases => new()
    {
        { "Hello (world) <b>x</b> 1.5", "Hello (world) <b>x</b> 1.5" },
        // The space after a run stays between it and the next Latin word.
        { "ab \u0628\u0628 cd", "ab \uFE90\uFE91 cd" },
        { "ab \u0628\u0628 \u0644\u0627 cd", "ab \uFEFB \uFE90\uFE91 cd" },
        { "ab \u0628\u0628. cd", "ab \uFE90\uFE91. cd" },
        { "ab \u0628\u0628", "ab \uFE90\uFE91" },
    };

    [Theory]
    [MemberData(nameof(FixL2RCases))]
    public void FixL2R_fixes_only_the_right_to_left_runs(string input, string expected) =>
        AssertSame(expected, ArabicFixer.FixL2R(input, false, false));

    [Fact]
    public void FixL2R_keeps_tags_after_a_run_in_place()
    {
        AssertSame("Hi \uFE90\uFE91<color=red>x</color>", ArabicFixer.FixL2R("Hi \u0628\u0628<color=red>x</color>", true, false));
        // A tag splits the text into two runs, each fixed by itself, so no letters cross the tag.
        AssertSame("\uFE90\uFE91<color=red>\uFE90\uFE91</color>!",
            ArabicFixer.FixL2R("\u0628\u0628<color=red>\u0628\u0628</color>!", true, false));
    }

    /// <summary>
    /// Covers Arabic, Hebrew and both presentation form blocks. U+0660 and U+0669 are the first and
    /// last Arabic-Indic digits and count as left-to-right, while U+06F5, from the extended digits,
    /// is expected to be right-to-left.
    /// </summary>
    public static TheoryData<char, bool> RtlCharacters => new()
    {
        { '\u0627', true }, { '\u05D0', true }, { '\u06F5', true }, { '\uFEFB', true }, { '\uFB56', true },
        { '\u0660', false }, { '\u0669', false }, { 'a', false }, { '1', false }, { ' ', false },
    };

    [Theory]
    [MemberData(nameof(RtlCharacters))]
    public void IsRTL_covers_the_right_to_left_blocks_but_not_the_Arabic_Indic_digits(char c, bool rtl)
    {
        Assert.Equal(rtl, ArabicFixerTool.IsRTL(c));
        // For these characters IsLTR is the exact opposite of IsRTL, so spaces and digits count as
        // left-to-right too.
        Assert.Equal(!rtl, ArabicFixerTool.IsLTR(c));
    }

    [Fact]
    public void CheckRTL_reports_a_digit_before_the_first_right_to_left_character()
    {
        Assert.True(ArabicFixerTool.CheckRTL("lv 3 \u0628", out bool haveNub));
        Assert.True(haveNub);
        // The digit comes after the first right-to-left character, so it is not reported, and the
        // true left in haveNub by the previous call is overwritten.
        Assert.True(ArabicFixerTool.CheckRTL("\u0628 3", out haveNub));
        Assert.False(haveNub);
        Assert.False(ArabicFixerTool.CheckRTL("abc 3"));
    }

    [Fact]
    public void ReplacePunctuation_gives_the_partner_index_and_RemoveTashkeel_drops_marks()
    {
        // The result is the index of the partner, not the character: the pair sits at 2 and 3, so
        // each bracket gives the other's index, and -1 means there is no partner.
        Assert.Equal(3, ArabicFixerTool.ReplacePunctuation('('));
        Assert.Equal(2, ArabicFixerTool.ReplacePunctuation(')'));
        Assert.Equal(-1, ArabicFixerTool.ReplacePunctuation('!'));
        // Removes the separate vowel and shadda marks and also U+FC60, a single character that
        // combines shadda with fatha. The four letters stay in order.
        Assert.Equal("\u0645\u062D\u0645\u062F", ArabicFixerTool.RemoveTashkeel("\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F\uFC60"));
    }

    [Fact]
    public void ArabicTable_maps_letters_to_their_isolated_forms_and_leaves_others()
    {
        // Pins the table size, so adding or removing a letter means changing this number.
        Assert.Equal(40, ArabicTable.ArabicMapper.MapList.Count);
        Assert.Equal(0xFE8F, ArabicTable.ArabicMapper.Convert(0x0628));
        Assert.Equal(0xFB92, ArabicTable.ArabicMapper.Convert(0x06AF));
        Assert.Equal('a', ArabicTable.ArabicMapper.Convert('a'));
        // A character that is already an isolated form maps to itself, so converting twice does no
        // harm.
        Assert.Equal(0xFE8F, ArabicTable.ArabicMapper.Convert(0xFE8F));
    }

    private static void AssertSame(string expected, string actual) => Assert.Equal(CodePoints(expected), CodePoints(actual));

    /// <summary>
    /// Hex codes make a failure readable: similar letter forms look alike, and a viewer may reorder
    /// right-to-left text on its own.
    /// </summary>
    private static string CodePoints(string text) => string.Join(' ', text.Select(c => ((int)c).ToString("X4")));
}
