/*
 * Pins down how RichText recognises tags, pairs them into spans, strips them and finds the span
 * that holds an index. The expected numbers are character positions counted by hand in the literal
 * texts, so changing a text means recounting them. A span is four positions: start and end of the
 * opening tag, then start and end of the closing tag, with both ends exclusive.
 */
namespace Veltrane.GameFramework.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// The columns are text, tag filter, link support, expected tag number and expected end.
    /// Scanning starts at 1, just after the "&lt;", and a match ends on the "&gt;", index 8 in
    /// "&lt;size=12&gt;". A refusal gives -1 and leaves the end at 1. Link tags depend on the flag
    /// and not on the filter.
    /// </summary>
    public static TheoryData<string, RichText.RichTextTag_Type, bool, int, int> TagCases => new()
    {
        { "<b>", RichText.RichTextTag_Type.All, false, 0, 2 },
        { "</i>", RichText.RichTextTag_Type.All, false, 3, 3 },
        { "<size=12>", RichText.RichTextTag_Type.All, false, 4, 8 },
        { "<color=#ff0000>", RichText.RichTextTag_Type.All, false, 6, 14 },
        { "<color>", RichText.RichTextTag_Type.OnlyColor, false, 6, 6 },
        { "</material>", RichText.RichTextTag_Type.All, false, 9, 10 },
        { "<quad name=a>", RichText.RichTextTag_Type.All, false, 10, 12 },
        { "<quad=a>", RichText.RichTextTag_Type.All, false, 10, 7 },
        { "<hyl>", RichText.RichTextTag_Type.AllNot, true, 11, 4 },
        { "<hyl=go>", RichText.RichTextTag_Type.All, true, 11, 7 },
        { "</hyl>", RichText.RichTextTag_Type.OnlyColor, true, 12, 5 },
        { "<B>", RichText.RichTextTag_Type.All, true, -1, 1 },
        { "<hyl=go>", RichText.RichTextTag_Type.All, false, -1, 1 },
        { "</material>", RichText.RichTextTag_Type.OnlyColor, false, -1, 1 },
        { "<bx>", RichText.RichTextTag_Type.All, false, -1, 1 },
        { "<b", RichText.RichTextTag_Type.All, false, -1, 1 },
        { "<b<b>", RichText.RichTextTag_Type.All, false, -1, 1 },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void GetRichTexTag_recognises_tags_case_sensitively(string text, RichText.RichTextTag_Type type, bool hyperlink, int tag, int endIndex)
    {
        Assert.Equal(tag, RichText.GetRichTexTag(text, 1, type, hyperlink, out int end));
        Assert.Equal(endIndex, end);
    }

    [Fact]
    public void GetRichText_pairs_colour_tags_into_spans()
    {
        // The opening tag fills 0 to 10, "ab" is 11 and 12, and the closing tag fills 13 to 20,
        // hence ends of 11 and 21.
        Assert.Equal([[0, 11, 13, 21]], RichText.GetRichText("<color=red>ab</color>", false, RichText.RichTextTag_Type.All));
        Assert.Empty(RichText.GetRichText("<b>ab</b>xy", false, RichText.RichTextTag_Type.All));
        Assert.Empty(RichText.GetRichText(null, false, RichText.RichTextTag_Type.All));
        Assert.Empty(RichText.GetRichText("<color=red>abc and more", false, RichText.RichTextTag_Type.All));
        Assert.Empty(RichText.GetRichText("<color=red>ab</color>", false, RichText.RichTextTag_Type.AllNot));
        // Nested spans come in the order in which they close, so the inner one is first.
        Assert.Equal([[11, 23, 24, 32], [0, 11, 33, 41]],
            RichText.GetRichText("<color=red><color=#fff>a</color>b</color>", false, RichText.RichTextTag_Type.OnlyColor));
    }

    [Fact]
    public void GetRichText_pairs_link_tags_only_with_hyperlink_support()
    {
        const string text = "<hyl=go>link</hyl> <color=red>x</color>";
        Assert.Equal([[0, 8, 12, 18], [19, 30, 31, 39]], RichText.GetRichText(text, true, RichText.RichTextTag_Type.OnlyColor));
        Assert.Equal([[0, 8, 12, 18]], RichText.GetRichText(text, true, RichText.RichTextTag_Type.AllNot));
        Assert.Equal([[19, 30, 31, 39]], RichText.GetRichText(text, false, RichText.RichTextTag_Type.All));
    }

    /// <summary>
    /// Link tags go without any flag, while the unknown "&lt;x&gt;" and loose angle brackets stay
    /// as text.
    /// </summary>
    [Theory]
    [InlineData("<color=red>a</color><b>b</b> <x> <hyl=1>c</hyl>", "ab <x> c")]
    [InlineData("1 < 2 > 0 <size=3>", "1 < 2 > 0 ")]
    [InlineData("<b>a", "<b>a")]
    public void GetNoRichTextStr_removes_known_tags(string text, string expected) =>
        Assert.Equal(expected, RichText.GetNoRichTextStr(text));

    /// <summary>
    /// The offset is the distance to the last character of the tag: index 13 lies in the tag ending
    /// at 20, giving 7. Index 11 is content and 21 is past the span, so both give -1 and 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(10, 0, 0)]
    [InlineData(11, -1, 0)]
    [InlineData(13, 0, 7)]
    [InlineData(20, 0, 0)]
    [InlineData(21, -1, 0)]
    [InlineData(25, 1, 2)]
    public void CheckRichText_finds_the_span_whose_tag_holds_an_index(int index, int span, int offset)
    {
        List<int[]> spans = [[0, 11, 13, 21], [22, 28, 30, 38]];
        Assert.Equal(span, RichText.CheckRichText(index, spans, out int found));
        Assert.Equal(offset, found);
        // The left operand keeps spans[-1] from being read when no span was found.
        Assert.Equal(span >= 0, span >= 0 && RichText.IsRichText(index, spans[span]));
    }
}
