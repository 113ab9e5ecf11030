/*
 * Checks the text helpers: the emoji filter, clamping a text to a control's width, measuring, and
 * wrapping matches in colour or link markup. The clamping tests work out the expected cut by brute
 * force with the engine's own text generator, then compare it with the helper's answer. The helper
 * draws from a static random source, which tests replace and Dispose puts back. The engine host
 * comes from the base class and has to be running while text is measured.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

public sealed class UIHelperTests : HeadlessHostTest
{
    /// <summary>
    /// Read before any test body can replace the static source, so Dispose can restore it for the
    /// tests that follow.
    /// </summary>
    private readonly Random m_savedRandom = UIHelper.RandomSource;

    public UIHelperTests()
        : base("ui-helper-")
    {
    }

    public override void Dispose()
    {
        UIHelper.RandomSource = m_savedRandom;
        base.Dispose();
    }

    /// <summary>
    /// The cases sit on the edges of the accepted ranges, for example 0xF8FF inside and 0xF900 just
    /// outside. 0xD83D is a high surrogate: accepting it lets a filter that goes through UTF-16
    /// units drop emoji above 0xFFFF.
    /// </summary>
    [Theory]
    [InlineData(0xE000, true)]
    [InlineData(0xF8FF, true)]
    [InlineData(0xF900, false)]
    [InlineData(0xD83D, true)]
    [InlineData(0x00A9, true)]
    [InlineData(0x00AA, false)]
    [InlineData(0x200B, true)]
    [InlineData(0x200A, false)]
    [InlineData(0x2194, true)]
    [InlineData(0x219A, false)]
    [InlineData(0x2600, true)]
    [InlineData(0x27BF, true)]
    [InlineData(0x27C0, false)]
    [InlineData(0x303D, true)]
    [InlineData(0xFE0F, true)]
    [InlineData(0x1F600, true)]
    [InlineData('a', false)]
    [InlineData(0x4E2D, false)]
    [InlineData(0x0628, false)]
    public void isEmojiCharacter_accepts_the_emoji_blocks(int codePoint, bool emoji) =>
        Assert.Equal(emoji, UIHelper.isEmojiCharacter(codePoint));

    [Fact]
    public void FormatStringNoEmoji_drops_every_emoji_unit()
    {
        // U+1F600 takes two UTF-16 units and both must go, or half a pair would be left in the
        // text. The variation selector U+FE0F goes together with the heart before it.
        Assert.Equal("ab c\u4E2D", UIHelper.FormatStringNoEmoji("a\U0001F600b \u00A9c\u2764\uFE0F\u4E2D"));
        Assert.Equal("", UIHelper.FormatStringNoEmoji(""));
    }

    /// <summary>
    /// The expected cut does not depend on the seed, so several seeds show that the random draws do
    /// not influence the result.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 1, 7, 42, 1234 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ClampText_keeps_the_longest_prefix_that_fits_with_the_suffix(int seed)
    {
        UIHelper.RandomSource = new Random(seed);
        var text = MakeText(width: 160);
        const string txt = "The quick brown fox jumps over the lazy dog, iiii WWWW";
        string clamped = UIHelper.ClampText(text, txt, false, "...");
        // The clamp keeps 10 units of the control's width free: 160 leaves 150, and the suffix
        // takes its share of that before any character is kept.
        int kept = LongestFitting(text, k => txt[..k], txt.Length, 150 - Width(text, "..."));
        Assert.Equal(txt[..kept] + "...", clamped);
        // Guards the test itself: the text must really be cut, and not down to nothing.
        Assert.InRange(kept, 1, txt.Length - 1);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ClampText_right_to_left_keeps_the_longest_end_that_fits_after_the_suffix(int seed)
    {
        UIHelper.RandomSource = new Random(seed);
        var text = MakeText(width: 120);
        // Visual order: the end of the line in reading order is at the left.
        const string txt = "\uFE90\uFE91 \uFEFB \uFEEA\u0651\uFEE0\uFEDF\u0627 \uFEE6\uFEE3\u0622 \u0645\uFEFC\uFEB3 \uFE90\uFE91";
        string clamped = UIHelper.ClampText(text, txt, true, "...");
        // Here candidates grow from the end of the string, and the space is 120 - 10 less the
        // suffix. The suffix goes in front because the string is in visual order.
        int kept = LongestFitting(text, k => txt[^k..], txt.Length, 110 - Width(text, "..."));
        Assert.Equal("..." + txt[^kept..], clamped);
        Assert.InRange(kept, 1, txt.Length - 1);
    }

    [Fact]
    public void ClampText_returns_fitting_and_empty_texts_unchanged_without_sampling_an_empty_one()
    {
        // Counts draws instead of checking only the text, since a sampled empty string could still
        // come back unchanged.
        var counting = new CountingRandom();
        UIHelper.RandomSource = counting;
        var text = MakeText(width: 300);
        Assert.Equal("short", UIHelper.ClampText(text, "short", false, "..."));
        Assert.Equal("", UIHelper.ClampText(MakeText(width: 0), "", false, "..."));
        Assert.Equal(0, counting.Calls);
    }

    [Fact]
    public void ClampText_with_a_suffix_wider_than_the_control_keeps_only_the_suffix()
    {
        UIHelper.RandomSource = new Random(3);
        var text = MakeText(width: 40);
        // The suffix alone uses up the space, so no character fits; it is still returned whole and
        // not cut itself.
        Assert.Equal("\u2026\u2026\u2026\u2026\u2026\u2026", UIHelper.ClampText(text, "abcdefghij", false, "\u2026\u2026\u2026\u2026\u2026\u2026"));
        Assert.Equal("\u2026\u2026\u2026\u2026\u2026\u2026", UIHelper.ClampText(text, "abcdefghij", true, "\u2026\u2026\u2026\u2026\u2026\u2026"));
    }

    [Fact]
    public void GetWidth_is_zero_without_a_style_or_text()
    {
        var style = UIHelper.PlainStyle(MakeText(width: 100));
        Assert.Equal(0f, UIHelper.GetWidth("abc", null));
        Assert.Equal(0f, UIHelper.GetWidth("", style));
        // Compares two widths instead of naming numbers, which would tie the test to one font.
        Assert.True(UIHelper.GetWidth("WW", style) > UIHelper.GetWidth("ii", style));
    }

    /// <summary>
    /// A null result means nothing was marked: no match, an empty search text or an empty colour.
    /// The caller does not get the source back in those cases.
    /// </summary>
    public static TheoryData<string, string, string, string?> ColorCases => new()
    {
        { "a cat and a cat", "cat", "#ff0000", "a <color=#ff0000>cat</color> and a <color=#ff0000>cat</color>" },
        { "a cat", "dog", "#ff0000", null },
        { "a cat", "", "#ff0000", null },
        { "a cat", "cat", "", null },
    };

    [Theory]
    [MemberData(nameof(ColorCases))]
    public void SetColor_marks_every_occurrence(string source, string txt, string color, string? expected)
    {
        Assert.Equal(expected, UIHelper.SetColor(source, txt, color));
        // The overload for a text control has to give the same answer from the control's current
        // text as the string overload does.
        var text = MakeText(width: 100);
        text.text = source;
        Assert.Equal(expected, UIHelper.SetColor(text, txt, color));
    }

    [Fact]
    public void SetLink_wraps_every_occurrence_in_a_coloured_link()
    {
        var text = MakeText(width: 100);
        text.text = "see map, map";
        // The link tag surrounds the colour tag, and both matches get their own pair.
        Assert.Equal("see <hyl>open_map <color=#00ff00>map</color></hyl>, <hyl>open_map <color=#00ff00>map</color></hyl>",
            UIHelper.SetLink(text, "map", "#00ff00", "open_map"));
        Assert.Null(UIHelper.SetLink(text, "city", "#00ff00", "open_map"));
    }

    private static TextEx MakeText(float width)
    {
        var node = new Node("Text");
        RectTransform.Of(node).SizeDelta = new Vector2(width, 30);
        var text = node.AddBehaviour<TextEx>();
        // The size is fixed because Width passes the same value on; the brute force and the helper
        // must measure alike.
        text.FontSize = 20;
        return text;
    }

    // The width as the engine's generator measures it on one line, rich text off.
    private static float Width(TextEx text, string s) =>
        new TextGenerator().GetPreferredWidth(s, new TextGenerationSettings { Font = text.Font, FontSize = text.FontSize, RichText = false });

    // Brute force: the most characters whose part is narrower than the space.
    private static int LongestFitting(TextEx text, Func<int, string> part, int length, float space)
    {
        // Stops at the first part that does not fit, which relies on width not shrinking as
        // characters are added. The comparison is strict: with widths 10, 20, 30 and a space of 30
        // the answer is 2. It is 0 when not even one character fits.
        int best = 0;
        for (int k = 1; k <= length; k++)
            if (Width(text, part(k)) < space) best = k;
            else break;
        return best;
    }

    /// <summary>
    /// Counts draws made through Next(int); other methods of Random are not counted.
    /// </summary>
    private sealed class CountingRandom : Random
    {
        public int Calls { get; private set; }

        public override int Next(int maxValue)
        {
            Calls++;
            return base.Next(maxValue);
        }
    }
}
