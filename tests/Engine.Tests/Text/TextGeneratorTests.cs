/*
 * Lays out text with TextGenerator and checks the lines, quads and cursor positions it reports.
 * Nearly all tests build their input with Settings, call Populate, then read the results from the
 * same generator. Two ways of counting matter throughout: Characters has an entry for each unit of
 * the source string, markup included, while Verts holds four corners for each drawn quad, so
 * spaces, line breaks and applied tags appear in the first but not in the second.
 */
using System.Numerics;
using Engine.Text;
using Engine.Mathematics;

namespace Engine.Tests.Text;

public sealed class TextGeneratorTests
{
    /// <summary>
    /// The pivot is the centre, so a 200 by 100 rectangle runs from -100 to 100 across and from -50
    /// to 50 upwards. Font size 20 is what the expected numbers in the tests rest on.
    /// </summary>
    private static TextGenerationSettings Settings(float width, float height, TextAnchor alignment = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate) => new()
    {
        FontSize = 20,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0.5f, 0.5f),
        Alignment = alignment,
        HorizontalOverflow = wrap,
        VerticalOverflow = vertical,
    };

    /// <summary>
    /// Drawn characters leave out spaces and line breaks: "Hello world" has 11 units and draws 10.
    /// With a height of 30 only "one" fits, while vertical overflow keeps all four words, 3 + 3 + 5
    /// + 4 = 15. An empty paragraph still takes a line. Chinese text may break between any two of
    /// these characters, two to a line at width 50, and a word too long for the width is broken
    /// inside.
    /// </summary>
    public static TheoryData<string, float, float, HorizontalWrapMode, VerticalWrapMode, int, int> Wrapping => new()
    {
        // text, width, height, wrap, vertical, lines, drawn characters
        { "Hello world", 400, 100, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 1, 10 },
        { "Hello world", 70, 100, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 2, 10 },
        { "Hello world", 70, 100, HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate, 1, 10 },
        { "one two three four", 60, 30, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 1, 3 },
        { "one two three four", 60, 30, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 4, 15 },
        { "a\nb\n\nc", 400, 200, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 4, 3 },
        { "中文文字排版测试", 50, 200, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 4, 8 },
        { "Supercalifragilistic", 60, 200, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 4, 20 },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Lines_wrap_at_spaces_and_ideographs_and_truncate_at_the_bottom(
        string text, float width, float height, HorizontalWrapMode wrap, VerticalWrapMode vertical, int lines, int drawn)
    {
        var generator = new TextGenerator();
        Assert.True(generator.Populate(text, Settings(width, height, wrap: wrap, vertical: vertical)));
        Assert.Equal(lines, generator.LineCount);
        Assert.Equal(drawn, generator.CharacterCountVisible);
        Assert.Equal(drawn * 4, generator.Verts.Count);
        // Ink may reach slightly past the pen positions, hence the two units of slack. With
        // horizontal overflow the line is meant to exceed the width, so the check is skipped.
        if (wrap == HorizontalWrapMode.Wrap)
            Assert.True(generator.RectExtents.Width <= width + 2, $"ink width {generator.RectExtents.Width} exceeds {width}");
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.UpperRight, 100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerLeft, -100f, -50f)]
    [InlineData(TextAnchor.LowerRight, 100f, -50f)]
    [InlineData(TextAnchor.MiddleLeft, -100f, 0f)]
    public void Alignment_places_the_ink_against_the_chosen_edges(TextAnchor anchor, float expectX, float expectY)
    {
        var generator = new TextGenerator();
        generator.Populate("Wide", Settings(200, 100, anchor));
        var ink = generator.RectExtents;
        // The chosen horizontal edge (or the centre) of the ink lies within a few pixels of the rectangle's.
        float x = expectX < 0 ? ink.XMin : expectX > 0 ? ink.XMax : ink.Center.X;
        Assert.InRange(x, expectX - 4, expectX + 4);
        // Height is judged by the line box, not by the ink, because the letters do not fill the
        // box. The sign of the expected value picks its top, bottom or middle.
        var line = generator.Lines[0];
        float lineMid = line.TopY - line.Height / 2;
        float y = expectY > 0 ? line.TopY : expectY < 0 ? line.TopY - line.Height : lineMid;
        Assert.InRange(y, expectY - 1, expectY + 1);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_and_the_minimum_when_none_does()
    {
        var generator = new TextGenerator();
        var settings = Settings(300, 40) with { ResizeTextForBestFit = true, ResizeTextMinSize = 8, ResizeTextMaxSize = 60 };
        generator.Populate("Fit me", settings);
        int fitted = generator.FontSizeUsedForBestFit;
        Assert.InRange(fitted, 25, 40);
        // Best fit is switched off to measure at one exact size. The chosen size fits into 40 and
        // the next one up does not, which together prove that it is the largest.
        Assert.True(generator.GetPreferredHeight("Fit me", settings with { ResizeTextForBestFit = false, FontSize = fitted }) <= 40.01f);
        Assert.True(generator.GetPreferredHeight("Fit me", settings with { ResizeTextForBestFit = false, FontSize = fitted + 1 }) > 40f);

        // Nothing fits into 20 by 5, so the search ends at the minimum of 8 even though the text
        // overflows.
        generator.Populate("This will never fit into so little room", settings with { GenerationExtents = new Vector2(20, 5) });
        Assert.Equal(8, generator.FontSizeUsedForBestFit);
    }

    [Fact]
    public void Rich_text_tags_colour_size_and_draw_no_quads()
    {
        var generator = new TextGenerator();
        // Five letters are drawn, so quads 0 to 4 are a to e, and the corners of quad q start at
        // index 4 * q: 4 is the red b and 16 the italic e.
        generator.Populate("a<color=#ff0000>b</color><size=40>c</size><b>d</b><i>e</i>", Settings(400, 100));
        Assert.Equal(5, generator.CharacterCountVisible);
        Assert.Equal(Color.White, generator.Verts[0].Color);
        Assert.Equal(new Color(1, 0, 0, 1), generator.Verts[4].Color);
        // Corners 0 and 3 are the top and bottom of the same side, so their difference is the
        // height of the quad.
        float Height(int quad) => generator.Verts[quad * 4].Position.Y - generator.Verts[quad * 4 + 3].Position.Y;
        Assert.True(Height(2) > Height(0) * 1.5f, "the size tag enlarges its character");
        // Italic slants: the top edge sits right of the bottom edge.
        Assert.True(generator.Verts[16].Position.X > generator.Verts[19].Position.X);
        // Applied tags keep their entries in Characters with zero width, so that indices still
        // match the source string. The tags here come to 53 units, well above the limit checked.
        var tagChars = generator.Characters.Where(c => c.CharWidth == 0).Count();
        Assert.True(tagChars > 20);
    }

    [Fact]
    public void Broken_markup_is_drawn_as_text()
    {
        var generator = new TextGenerator();
        // The closing tag has no opening one and the colour cannot be read, so neither is applied
        // and all 18 units are drawn.
        generator.Populate("a</b><color=nope>b", Settings(400, 100));
        Assert.Equal("a</b><color=nope>b".Length, generator.CharacterCountVisible);
    }

    [Theory]
    [InlineData("Latin line", 10)]
    [InlineData("中文一行", 4)]
    [InlineData("\uFEFB\uFE8E\uFEE3\uFEB3", 4)] // Arabic presentation forms, already shaped and in visual order
    public void Latin_chinese_and_arabic_lines_each_get_one_quad_per_drawn_character(string text, int quads)
    {
        var generator = new TextGenerator();
        generator.Populate(text, Settings(600, 100));
        // The data gives the length of the text; the space in "Latin line" draws nothing, which
        // leaves 9 quads.
        Assert.Equal(quads - text.Count(c => c == ' '), generator.CharacterCountVisible);
        // Pens move right: every quad starts at or right of the previous one.
        for (int q = 1; q < generator.CharacterCountVisible; q++)
            Assert.True(generator.Verts[q * 4].Position.X >= generator.Verts[(q - 1) * 4].Position.X);
        // Uvs lie inside the atlas.
        Assert.All(generator.Verts, v => Assert.InRange(v.Uv0.X, 0f, 1f));
    }

    [Fact]
    public void Character_and_line_information_tracks_every_unit()
    {
        var generator = new TextGenerator();
        generator.Populate("ab cd\nef", Settings(400, 100));
        // Eight units and the end-of-text cursor.
        Assert.Equal(9, generator.CharacterCount);
        Assert.Equal(2, generator.LineCount);
        // The line break is unit 5 and belongs to the first line, so the second starts at 6.
        Assert.Equal(6, generator.Lines[1].StartCharIdx);
        Assert.Equal(generator.Lines[1].TopY, generator.Characters[6].CursorPos.Y);
        Assert.True(generator.Characters[1].CursorPos.X > generator.Characters[0].CursorPos.X);
        // The pen moves on by exactly the width of the character before it.
        Assert.Equal(generator.Characters[0].CursorPos.X + generator.Characters[0].CharWidth, generator.Characters[1].CursorPos.X, 3);
    }

    [Fact]
    public void Preferred_width_is_the_widest_paragraph()
    {
        var generator = new TextGenerator();
        // The rectangle is far narrower than the text, so equal results show that preferred width
        // takes no account of wrapping.
        var settings = Settings(10, 10);
        float one = generator.GetPreferredWidth("abc", settings);
        Assert.Equal(one, generator.GetPreferredWidth("abc\na", settings), 3);
        Assert.Equal(one * 2, generator.GetPreferredWidth("abcabc", settings), 1);
    }

    /// <summary>
    /// Counts go by UTF-16 unit. The emoji is a surrogate pair and takes two quads, the first with
    /// the glyph and the second empty, so "x", the pair and "y" make 4. The private character has
    /// no glyph and leaves both of its quads empty. The unreadable colour tag is plain text: 12
    /// units and the "a" make 13.
    /// </summary>
    public static TheoryData<string, int, int[]> QuadsPerUnit => new()
    {
        // text, quads, quads expected to cover nothing
        { "a b", 2, [] },
        { "a\u2001b", 3, [1] },
        { "a\u200Bb", 3, [1] },
        { "<b>a</b>\tc\n", 2, [] },
        { "x\U0001F600y", 4, [2] },
        { "\U0010FFFD", 2, [0, 1] },
        { "<color=nope>a", 13, [] },
        { "<quad size=4/>a<material=1>b</material>", 2, [] },
    };

    [Theory]
    [MemberData(nameof(QuadsPerUnit))]
    public void Every_unit_but_spaces_and_applied_markup_gets_a_quad_and_empty_ones_sit_at_the_pen_on_the_baseline(string text, int quads, int[] empty)
    {
        var generator = new TextGenerator();
        generator.Populate(text, Settings(600, 100));
        Assert.Equal(quads, generator.CharacterCountVisible);
        // Rebuilds which source unit each quad belongs to: drop the blanks, then the units of
        // applied tags, and entry q of what remains is the owner of quad q. For "<b>a</b>\tc\n"
        // that leaves units 3 and 9.
        var drawnUnits = Enumerable.Range(0, text.Length).Where(i => text[i] is not (' ' or '\t' or '\n')).ToList();
        var tags = TextGenerator.AppliedTagUnits(text, richText: true);
        drawnUnits.RemoveAll(i => tags[i]);
        var line = generator.Lines[0];
        // The size must match the one in Settings, or the baseline worked out from the ascent
        // would be wrong.
        var metrics = Font.Default.GetMetrics(20);
        float baseline = line.TopY - metrics.Ascent;
        for (int q = 0; q < quads; q++)
        {
            var v = generator.Verts.Skip(q * 4).Take(4).Select(x => x.Position).ToArray();
            // An empty quad has all four corners on one point, so it covers nothing yet still
            // holds its place in the vertex order.
            bool isEmpty = v.All(p => p == v[0]);
            Assert.Equal(empty.Contains(q), isEmpty);
            if (!isEmpty) continue;
            var pen = generator.Characters[drawnUnits[q]].CursorPos.X;
            Assert.Equal(pen, v[0].X, 3);
            Assert.Equal(baseline, v[0].Y, 3);
        }
    }

    [Fact]
    public void The_em_quad_advances_one_em()
    {
        var generator = new TextGenerator();
        generator.Populate("a\u2001b", Settings(600, 100));
        // U+2001 is one em wide, which equals the font size of 20, and the next pen position must
        // include it although nothing is drawn.
        Assert.Equal(20f, generator.Characters[1].CharWidth);
        Assert.Equal(generator.Characters[1].CursorPos.X + 20f, generator.Characters[2].CursorPos.X, 3);
    }

    /// <summary>
    /// In the expected text a T stands for a unit taken as markup and other units show as
    /// themselves. A closing tag without an opening one stays text, while an opening tag that is
    /// never closed is applied. An unknown tag name stays text, and so does a quad tag without
    /// attributes.
    /// </summary>
    [Theory]
    [InlineData("<b>x</b>", "TTTxTTTT")]
    [InlineData("<color=#ff0000>a</color>b", "TTTTTTTTTTTTTTTaTTTTTTTTb")]
    [InlineData("<color=nope>a", "<color=nope>a")]
    [InlineData("</i><i>c", "</i>TTTc")]
    [InlineData("<size=9>d</size><hyl=x>e</hyl>", "TTTTTTTTdTTTTTTT<hyl=x>e</hyl>")]
    [InlineData("<quad size=4/>f<quad/>", "TTTTTTTTTTTTTTf<quad/>")]
    public void Applied_markup_units_are_those_the_layout_treats_as_tags(string text, string marked)
    {
        var tags = TextGenerator.AppliedTagUnits(text, richText: true);
        Assert.Equal(marked, new string(text.Select((c, i) => tags[i] ? 'T' : c).ToArray()));
        // With rich text off, no unit counts as markup, whatever the text holds.
        Assert.All(TextGenerator.AppliedTagUnits(text, richText: false), Assert.False);
    }

    [Theory]
    [InlineData("ab", 1)]
    [InlineData("ab\n", 2)]
    [InlineData("", 1)]
    public void An_end_of_text_cursor_follows_the_last_unit(string text, int lineOfCursor)
    {
        var generator = new TextGenerator();
        generator.Populate(text, Settings(400, 100));
        // Empty text has only the cursor entry. The checks below look at the entry before the
        // cursor, which does not exist here.
        if (text.Length == 0)
        {
            Assert.Equal(1, generator.CharacterCount);
            return;
        }
        Assert.Equal(text.Length + 1, generator.CharacterCount);
        var cursor = generator.Characters[^1];
        Assert.Equal(0f, cursor.CharWidth);
        Assert.Equal(generator.Lines[lineOfCursor - 1].TopY, cursor.CursorPos.Y);
        // After a line break the cursor stands at the start of the new line, the same x as the
        // first character since the text is aligned left. Otherwise it stands at the right edge of
        // the last character.
        float expectedX = text.EndsWith('\n') ? generator.Characters[0].CursorPos.X : generator.Characters[^2].CursorPos.X + generator.Characters[^2].CharWidth;
        Assert.Equal(expectedX, cursor.CursorPos.X, 3);
    }

    [Fact]
    public void A_truncated_layout_has_no_end_of_text_cursor()
    {
        var generator = new TextGenerator();
        generator.Populate("one two three four", Settings(60, 30));
        Assert.Equal(1, generator.LineCount);
        // Only the first line fits, so the entries are its four units, trailing space included. A
        // full layout would have one more for the cursor.
        Assert.Equal("one ".Length, generator.CharacterCount);
    }
}
