/*
 * Checks a text control from the assigned string through to its mesh, its clicks and its
 * animations. The constructor builds a headless host, a canvas with an event system and a small
 * emoji table, and Dispose takes this down again. Tests create a label with Add, set options
 * before assigning the text, then read the processed string through Shown or a fresh mesh through
 * Build. Char2VertIndex ties the two together, because it turns an index into Shown into the first
 * vertex of that character's quad. The language, the event manager and the emoji tables are
 * static, so a test that changes the language relies on the constructor and Dispose to restore it.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>The text control's pipeline, glyph maps, ellipsis, links and emoji, on the headless host with its real event system.</summary>
public sealed class TextExTests : IDisposable
{
    private const string Ellipsis = "\u2026";
    /// <summary>
    /// Every test instance gets its own directory, which holds the host's package folder and, one
    /// level below, its data folder.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("textex-tests-").FullName;
    private readonly HeadlessHost m_host;
    private readonly Node m_canvas;

    /// <summary>
    /// The static state is reset before the host exists, so nothing left by an earlier test reaches
    /// it. English is the starting language; tests of right-to-left text switch it themselves
    /// before they assign a text.
    /// </summary>
    public TextExTests()
    {
        LuaEventMgr.ResetInstance();
        GameConfig.Language = "en";
        m_host = HeadlessHost.Create(new HostOptions { PackageFolder = m_root, DataFolder = Path.Combine(m_root, "data") });
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
        m_canvas.AddBehaviour<GraphicRaycaster>();
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();
        // Two tables are filled from one configuration: TextEx uses its own to choose which
        // characters become placeholders, and EmojiImage uses its own to find the rectangle to
        // draw. Both are reset first so that entries from an earlier test do not remain.
        TextEx.ResetEmjDic();
        EmojiImage.ResetEmjDic();
        var config = new EmojiConfig();
        foreach (var name in new[] { "1f600", "1f1e8_1f1f3", "e003" })
            config.m_datas.Add(new EmojiConfig.EmojiData { m_name = name, m_rect = new Vector4(0, 0, 0.5f, 0.5f) });
        // This rectangle is 0.5 wide and 0.25 high, so it is twice as wide as tall, unlike the
        // square ones above. The drawing tests need both shapes.
        config.m_datas.Add(new EmojiConfig.EmojiData { m_name = "1f44d", m_rect = new Vector4(0.5f, 0, 1, 0.25f) });
        TextEx.InitEmjDic(config);
        EmojiImage.InitEmjDic(config);
    }

    public void Dispose()
    {
        // The host goes first because its folders lie inside the directory that is deleted last.
        m_host.Dispose();
        LuaEventMgr.ResetInstance();
        // The emoji tables keep this configuration, a superset of what the other tests install (filled once per process).
        GameConfig.Language = string.Empty;
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// Makes a 20 point label under the canvas. The link switch is set here, before any text,
    /// because the control reads it while processing an assignment and a later change has no effect
    /// on text already processed.
    /// </summary>
    private ProbeText Add(Vector2 size, bool links = true)
    {
        var node = new Node("label");
        node.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = size;
        var text = node.AddBehaviour<ProbeText>();
        text.FontSize = 20;
        text.supportHyperLink = links;
        return text;
    }

    /// <summary>
    /// Link positions count in the shown string, with the end exclusive. In the first row "word"
    /// takes units 1 to 4 of "awordb", hence 1-5. An emoji counts as one unit whatever its length
    /// in the source, so a link right after one starts at 1, while kept markup counts in full:
    /// "&lt;color=red&gt;" has 11 units, so the link inside it starts at 11.
    /// </summary>
    public static TheoryData<string, bool, string, string> Pipeline => new()
    {
        // assigned, links on, shown, links as start-end:param
        { "a<hyl=abc>word</hyl>b", true, "awordb", "1-5:abc" },
        { "a<hyl=abc>word</hyl>b", false, "a<hyl=abc>word</hyl>b", "" },
        { "<hyl>x</hyl>y", true, "xy", "0-1:" },
        { "\U0001F600<hyl=p>xy</hyl>", true, "\u2001xy", "1-3:p" },
        { "\U0001F600\U0001F600\U0001F600<hyl=q>z</hyl>", true, "\u2001\u2001\u2001z", "3-4:q" },
        { "\U0001F1E8\U0001F1F3 <hyl=f>ab</hyl> <hyl=g>c</hyl>", true, "\u2001 ab c", "2-4:f 5-6:g" },
        { "x\U0001F680y\u2600", true, "xy", "" },
        { "<common_g_icon_001><common_g_icon_002>", true, "\u2001", "" },
        { "<color=red><hyl=c>in</hyl></color>", true, "<color=red>in</color>", "11-13:c" },
        // Initial seen, lam-alef as a final ligature, meem after a non-joining letter as written; in visual order.
        { "\u0633\u0644\u0627\u0645", true, "\u0645\uFEFC\uFEB3", "" },
    };

    [Theory]
    [MemberData(nameof(Pipeline))]
    public void Assigning_a_text_shapes_it_cuts_out_links_and_puts_placeholders_for_emoji(string assigned, bool links, string shown, string expectedLinks)
    {
        var text = Add(new(400, 60), links);
        text.text = assigned;
        // The getter returns the string as assigned, markup and emoji included; only the layout
        // string is changed.
        Assert.Equal(assigned, text.text);
        Assert.Equal(shown, text.Shown);
        Assert.Equal(expectedLinks, string.Join(" ", text.m_hyperlinkDataLst.Select(l => $"{l.startIndex}-{l.endIndex}:{l.param}")));
    }

    /// <summary>
    /// Processing is skipped when the assigned string equals the current one, so switching links
    /// off does not show until m_isSet asks for another pass. That pass clears the flag, which
    /// makes it good for one assignment only.
    /// </summary>
    [Fact]
    public void The_same_text_twice_is_processed_once_until_something_asks_for_it_again()
    {
        var text = Add(new(400, 60));
        text.text = "a<hyl=x>b</hyl>";
        Assert.Equal("ab", text.Shown);
        text.supportHyperLink = false;
        text.text = "a<hyl=x>b</hyl>";
        Assert.Equal("ab", text.Shown);
        text.m_isSet = true;
        text.text = "a<hyl=x>b</hyl>";
        Assert.Equal("a<hyl=x>b</hyl>", text.Shown);
        Assert.False(text.m_isSet);
    }

    /// <summary>
    /// Both languages put the Arabic word in visual order with joined letter forms. The difference
    /// is the order of the runs: left to right keeps "ab" in front, right to left moves it to the
    /// end, with its own letters still reading "ab".
    /// </summary>
    [Fact]
    public void Right_to_left_games_reverse_a_mixed_line_and_left_to_right_games_only_fix_its_arabic_run()
    {
        var text = Add(new(400, 60));
        text.text = "ab \u0633\u0644\u0627\u0645";
        Assert.Equal("ab \u0645\uFEFC\uFEB3", text.Shown);
        GameConfig.Language = GameConfig.RightToLeftLanguage;
        // The string is the same as before, so without the flag the new language would not be
        // applied.
        text.m_isSet = true;
        text.text = "ab \u0633\u0644\u0627\u0645";
        Assert.Equal("\u0645\uFEFC\uFEB3 ab", text.Shown);
    }

    public static TheoryData<string> MapTexts => new()
    {
        "plain words here",
        "<b>bold</b> and <color=#ff0000>red</color> <i>it</i>",
        "tab\there\nnew line",
        "\U0001F600 smile <hyl=p>link</hyl>",
        "中文 混合 text",
        "broken </b> <color=nope>tag",
    };

    /// <summary>
    /// Compares the control's two index maps with a layout generated from the same string and
    /// settings. Markup characters have no quad, so the maps must skip them without shifting the
    /// characters that follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapTexts))]
    public void The_glyph_maps_name_the_quad_the_generator_drew_for_each_character(string assigned)
    {
        var text = Add(new(600, 200));
        text.SupportRichText = true;
        text.text = assigned;
        string shown = text.Shown;
        var generator = text.CachedTextGenerator;
        // Populated again explicitly so that Verts and Characters describe exactly the string
        // walked below.
        generator.Populate(shown, text.GetGenerationSettings(text.RectTransform.Rect.Size));
        int pixels = 20;
        // Starts at 0, so characters before the first drawn one, such as an opening tag, are
        // expected to map to vertex 0.
        int previousQuad = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            int v = text.Char2VertIndex(i, out bool isShow);
            if (!isShow)
            {
                // Characters without a quad point at the last drawn one before them.
                Assert.Equal(previousQuad, v);
                continue;
            }
            // For a drawn character the two maps must be inverses: character to vertex and back
            // gives the same index.
            Assert.Equal(i, text.Vert2CharIndex(v));
            previousQuad = v;
            int cp = char.IsHighSurrogate(shown[i]) ? char.ConvertToUtf32(shown[i], shown[i + 1]) : shown[i];
            // Only the second text has bold characters: "bold", units 3 to 6.
            var glyph = text.Font.GetGlyph(cp, pixels, shown.StartsWith("<b>", StringComparison.Ordinal) && i is >= 3 and <= 6);
            var quad = generator.Verts.Skip(v).Take(4).ToArray();
            // A character can own a quad without having a picture. Its four vertices then all sit
            // at the pen position, which keeps four vertices per shown character and the index
            // arithmetic intact.
            if (char.IsLowSurrogate(shown[i]) || !glyph.HasBitmap)
            {
                Assert.All(quad, q => Assert.Equal(generator.Characters[i].CursorPos.X, q.Position.X, 2));
                continue;
            }
            var uv = text.Font.GlyphUv(glyph);
            // Vertex 0 of a glyph quad is its top left corner, so it carries the smallest u and
            // the largest v of the glyph's rectangle.
            Assert.Equal(uv.XMin, quad[0].Uv0.X, 4);
            Assert.Equal(uv.YMax, quad[0].Uv0.Y, 4);
        }
    }

    /// <summary>
    /// Works out by hand which character the ellipsis replaces and compares the mesh with it. The
    /// text's own quads stay in the mesh and those from the cut onward lose their area; the
    /// ellipsis is one more quad at the end.
    /// </summary>
    [Fact]
    public void Overflowing_left_to_right_text_ends_its_last_visible_line_with_an_ellipsis()
    {
        var text = Add(new(200, 50));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.m_isEllipsis = true;
        text.text = "aaaa bbbb cccc dddd eeee ffff gggg hhhh";
        var vh = text.Build();
        var generator = text.CachedTextGenerator;
        var settings = text.GetGenerationSettings(text.RectTransform.Rect.Size);
        // A separate generator gives the layout cut to the rectangle, from which the last visible
        // line is read. Two lines fit in a height of 50, so that line has index 1.
        var truncated = new TextGenerator();
        truncated.Populate(text.Shown, settings);
        Assert.Equal(2, truncated.LineCount);

        // By hand: walk the second line's advances, from the font, until they reach the width less the ellipsis and 3.
        float ellipsisAdvance = text.Font.GetGlyph(0x2026, 20, false).Advance;
        float available = 200 - (ellipsisAdvance + 3);
        int start = truncated.Lines[1].StartCharIdx, expected = -1;
        float sum = 0;
        // Finds the first character whose advance brings the sum up to the available width. That
        // character is itself replaced, so the ones that stay visible lie strictly before it.
        for (int i = start; i < text.Shown.Length && expected < 0; i++)
            if ((sum += text.Font.GetGlyph(text.Shown[i], 20, false).Advance) >= available) expected = i;
        Assert.True(expected > start);

        int quads = text.Shown.Count(c => c != ' ');
        // Spaces have no quad. Eight words of four letters give 32 quads, and the ellipsis makes
        // 33, or 132 vertices.
        Assert.Equal((quads + 1) * 4, vh.CurrentVertCount);
        for (int i = 0; i < text.Shown.Length; i++)
        {
            int v = text.Char2VertIndex(i, out bool isShow);
            if (!isShow) continue;
            Assert.Equal(i < expected, HasArea(vh, v));
        }
        var ellipsisQuad = Enumerable.Range(0, 4).Select(k => vh.PopulateUIVertex(quads * 4 + k)).ToArray();
        var ellipsisUv = text.Font.GlyphUv(text.Font.GetGlyph(0x2026, 20, false));
        Assert.Equal(ellipsisUv.XMin, ellipsisQuad[0].Uv0.X, 4);
        // Its pen sits where the replaced character's did, on the last visible line.
        float left = ellipsisQuad[0].Position.X - text.Font.GetGlyph(0x2026, 20, false).Left;
        Assert.InRange(left, generator.Characters[expected].CursorPos.X - 1.5f, generator.Characters[expected].CursorPos.X + 1.5f);
        Assert.InRange(ellipsisQuad[0].Position.Y, truncated.Lines[1].TopY - truncated.Lines[1].Height, truncated.Lines[1].TopY);

        // A text that fits must drop the ellipsis of the previous one: four letters give 16
        // vertices and no extra quad.
        text.text = "fits";
        Assert.Equal(4 * 4, text.Build().CurrentVertCount);
    }

    /// <summary>
    /// The shown string is in visual order, so the reader's end of the line is at its low indices.
    /// The cut is therefore looked for from the right end towards index 0, and what is hidden lies
    /// at and below it.
    /// </summary>
    [Fact]
    public void Overflowing_right_to_left_text_puts_the_ellipsis_at_the_left_end_and_hides_what_lies_left_of_it()
    {
        GameConfig.Language = GameConfig.RightToLeftLanguage;
        var text = Add(new(120, 30));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.m_isEllipsis = true;
        text.text = "\u0633\u0644\u0627\u0645 \u0633\u0644\u0627\u0645 \u0633\u0644\u0627\u0645\n\u0633\u0644\u0627\u0645";
        var vh = text.Build();
        string shown = text.Shown;
        int lineEnd = shown.IndexOf('\n');
        float ellipsisAdvance = text.Font.GetGlyph(0x2026, 20, false).Advance;
        float available = 120 - (ellipsisAdvance + 3);
        // Zero stands for "not found" here. The loop never tests index 0, so a real cut cannot be
        // mistaken for it.
        int expected = 0;
        float sum = 0;
        for (int i = lineEnd - 1; i > 0 && expected == 0; i--)
            if ((sum += text.Font.GetGlyph(shown[i], 20, false).Advance) >= available) expected = i;
        Assert.True(expected > 0, "the line is wider than the rect");
        Assert.Equal(expected, text.m_ellipsisIndex);
        Assert.Equal(expected, text.m_ellipsisOffset);
        for (int i = 0; i < lineEnd; i++)
        {
            int v = text.Char2VertIndex(i, out bool isShow);
            // The character at the cut is hidden as well, since the ellipsis takes its place; only
            // indices above it keep their area.
            if (isShow) Assert.Equal(i > expected, HasArea(vh, v));
        }
        // Letters of the second line count too, although it lies beyond the height of 30, because
        // the ellipsis quad comes after the quads of the entire text.
        int drawn = shown.Count(c => c is not (' ' or '\n'));
        var ellipsisUv = text.Font.GlyphUv(text.Font.GetGlyph(0x2026, 20, false));
        Assert.Equal(ellipsisUv.XMin, vh.PopulateUIVertex(drawn * 4).Uv0.X, 4);
    }

    /// <summary>
    /// Follows a link from layout to click: wrapping splits it into two boxes, each box gets an
    /// underline in the mesh, and a press is matched against the boxes in the label's local space.
    /// </summary>
    [Fact]
    public void A_link_that_wraps_gets_a_box_and_an_underline_per_line_and_a_press_in_it_reports_its_parameter()
    {
        var text = Add(new(150, 100));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.RaycastTarget = true;
        var clicks = text.Node.AddBehaviour<LinkClicks>();
        text.text = "go <hyl=abc>far away place</hyl>";
        m_host.Step();
        var vh = text.Build();
        var link = Assert.Single(text.m_hyperlinkDataLst);
        Assert.Equal(2, link.boxes.Count);
        float lineHeight = text.CachedTextGenerator.Lines[0].Height;
        Assert.All(link.boxes, b => Assert.Equal(lineHeight, b.Height, 3));
        Assert.True(link.boxes[1].YMax <= link.boxes[0].YMin + 0.01f, "the second box lies below the first");
        var green = ConstDefine.Colors[(int)ConstDefine.TextFontColor.NormalGreen];
        Assert.Equal(new Color(green.X, green.Y, green.Z, green.W), link.col);
        // The underlines are the last two quads, along the bottom of each box, in the link's colour.
        for (int b = 0; b < 2; b++)
        {
            // Two underlines of four vertices make the last 8 vertices, in the same order as the
            // boxes.
            var underline = Enumerable.Range(0, 4).Select(k => vh.PopulateUIVertex(vh.CurrentVertCount - 8 + b * 4 + k)).ToArray();
            Assert.All(underline, u => Assert.Equal(link.col, u.Color));
            Assert.Equal(link.boxes[b].YMin, underline[3].Position.Y, 3);
            // The underline is 0.08 of the font size thick, so at size 20 it reaches from the
            // bottom of the box to 1.6 above it. Vertex 0 is at its top and vertex 3 at its
            // bottom.
            Assert.Equal(link.boxes[b].YMin + 20 * 0.08f, underline[0].Position.Y, 3);
            Assert.Equal(link.boxes[b].XMin, underline[0].Position.X, 3);
        }

        // The second box is pressed because it proves that the wrapped part of the link reacts
        // too, not just its first line.
        ClickAtLocal(text, link.boxes[1].Center);
        Assert.Equal(["abc"], clicks.Params);
        // This point is on the label but outside both boxes. The click still reaches the handler,
        // which records an empty parameter.
        ClickAtLocal(text, new Vector2(-74, 45));
        Assert.Equal(["abc", ""], clicks.Params);
    }

    /// <summary>
    /// Checks the hand-over between the two controls: the text reserves room with a placeholder and
    /// passes name and anchor to a child image, which then draws the picture. The flag is two code
    /// points, yet takes one placeholder.
    /// </summary>
    [Fact]
    public void An_emoji_is_drawn_from_its_placeholder_anchor_one_font_size_wide()
    {
        var text = Add(new(400, 60));
        text.text = "a\U0001F1E8\U0001F1F3b\U0001F44D";
        Assert.Equal("a\u2001b\u2001", text.Shown);
        var vh = text.Build();
        var child = Assert.IsType<EmojiImage>(text.EmojiChild);
        Assert.True(child.Node.ActiveSelf);
        Assert.Equal(["1f1e8_1f1f3", "1f44d"], child.Emojis.Select(e => e.emj));
        var generator = text.CachedTextGenerator;
        // The anchor's height is the baseline, found by taking the font's ascent off the top of
        // the line.
        float baseline = generator.Lines[0].TopY - text.Font.GetMetrics(20).Ascent;
        Assert.Equal(generator.Characters[1].CursorPos.X, child.Emojis[0].pos.X, 2);
        Assert.Equal(baseline, child.Emojis[0].pos.Y, 2);
        // The placeholder advances by 20, the font size, so the picture does not overlap the "b"
        // after it.
        Assert.Equal(20f, generator.Characters[2].CursorPos.X - generator.Characters[1].CursorPos.X, 2);

        var probeNode = new Node("probe");
        probeNode.Transform.SetParent(m_canvas.Transform, false);
        var probe = probeNode.AddBehaviour<ProbeEmoji>();
        probe.SetEmojis(child.Emojis, 20);
        var quads = probe.Build();
        // A square rectangle: 20 by 20, centred a quarter size above the anchor; a wide one (2:1) keeps the width and halves the height.
        Assert.Equal(new Vector3(child.Emojis[0].pos.X, child.Emojis[0].pos.Y - 5, 0), quads.PopulateUIVertex(0).Position);
        Assert.Equal(new Vector3(child.Emojis[0].pos.X + 20, child.Emojis[0].pos.Y + 15, 0), quads.PopulateUIVertex(2).Position);
        // Emoji quads start at the bottom left and go on to top left and top right. Vertices 4 to
        // 6 belong to the second emoji, so 5 minus 4 is its height, 10, and 6 minus 5 its width,
        // 20.
        Assert.Equal(new Vector2(0.5f, 0.25f), quads.PopulateUIVertex(5).Uv0);
        Assert.Equal(10f, quads.PopulateUIVertex(5).Position.Y - quads.PopulateUIVertex(4).Position.Y, 3);
        Assert.Equal(20f, quads.PopulateUIVertex(6).Position.X - quads.PopulateUIVertex(5).Position.X, 3);

        // A text without emoji switches the child node off, so the earlier pictures do not stay on
        // screen.
        text.text = "no emoji";
        Assert.False(child.Node.ActiveSelf);
    }

    [Fact]
    public void An_emoji_takes_its_shape_from_the_atlas_texels_not_from_its_uv_rectangle()
    {
        var probeNode = new Node("probe");
        probeNode.Transform.SetParent(m_canvas.Transform, false);
        var probe = probeNode.AddBehaviour<ProbeEmoji>();
        // A 2:1 atlas: the uv square (0, 0, 0.5, 0.5) of "1f600" covers 64 by 32 texels, (0.5, 0, 1, 0.25) of "1f44d" 64 by 16.
        probe.Sprite = Sprite.Create(Texture2D.FromRgba32(128, 64, new byte[128 * 64 * 4]));
        probe.SetEmojis([new EmojiImage.EmojiData { pos = Vector3.Zero, emj = "1f600" }, new EmojiImage.EmojiData { pos = new Vector3(50, 0, 0), emj = "1f44d" }], 20);
        var quads = probe.Build();
        // 2:1 keeps the font size as its width and is 10 tall, centred a quarter size (5) above the anchor.
        Assert.Equal(new Vector3(0, 0, 0), quads.PopulateUIVertex(0).Position);
        Assert.Equal(new Vector3(20, 10, 0), quads.PopulateUIVertex(2).Position);
        // 4:1 is 5 tall around the same centre.
        Assert.Equal(new Vector3(50, 2.5f, 0), quads.PopulateUIVertex(4).Position);
        Assert.Equal(new Vector3(70, 7.5f, 0), quads.PopulateUIVertex(6).Position);
    }

    /// <summary>
    /// The long text cannot fit 40 by 10, yet the size does not go below 20. With a maximum width
    /// of 1000 the short text ends one step of two higher, at 22.
    /// </summary>
    [Fact]
    public void Best_fit_steps_down_by_two_and_stops_at_the_minimum()
    {
        var text = Add(new(40, 10));
        text.isNewBestFit = true;
        text.text = "far too long for the rect";
        Assert.Equal(20, text.FontSize);
        text.m_isMaxWidth = true;
        text.m_maxWidth = 1000;
        text.m_isSet = true;
        text.text = "short";
        Assert.Equal(22, text.FontSize);
    }

    /// <summary>
    /// A code point above U+FFFF takes two UTF-16 units, so a name with two of them gives four. A
    /// name that is not hexadecimal gives an empty string.
    /// </summary>
    [Fact]
    public void Converted_names_of_two_code_points_above_the_basic_plane_are_four_units()
    {
        Assert.Equal("\U0001F1E8\U0001F1F3", TextEx.GetConvertedString("1f1e8_1f1f3"));
        Assert.Equal(string.Empty, TextEx.GetConvertedString("zz"));
        // Text with nothing to remove comes back as the same instance, not as an equal copy.
        Assert.Same("no emoji", TextEx.EliminateEmj("no emoji"));
        Assert.Equal("ab", TextEx.EliminateEmj("a\U0001F1E8\U0001F1F3\u2600b"));
    }

    /// <summary>
    /// Visual order puts the paragraph's start at the end of the string, so plain wrapping would
    /// place it on the bottom line. The mesh must show the lines in the opposite order, while each
    /// line still runs left to right by index.
    /// </summary>
    [Fact]
    public void A_wrapped_right_to_left_paragraph_reads_its_lines_top_down_from_its_logical_start()
    {
        GameConfig.Language = GameConfig.RightToLeftLanguage;
        var text = Add(new(150, 200));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Four words, logical order: salam, alaykum, sadiqi, marhaba.
        text.text = "\u0633\u0644\u0627\u0645 \u0639\u0644\u064A\u0643\u0645 \u0635\u062F\u064A\u0642\u064A \u0645\u0631\u062D\u0628\u0627";
        var vh = text.Build();
        string shown = text.Shown;
        var lines = text.CachedTextGenerator.Lines;
        Assert.True(lines.Count >= 2, "the paragraph wraps");
        // Finds a character's line from the mesh itself: the middle of its quad is compared with
        // the line tops, and the last line whose top is not below it wins. It needs a character
        // with a quad, so callers leave out spaces.
        int LineOf(int character)
        {
            int v = text.Char2VertIndex(character, out bool isShow);
            Assert.True(isShow);
            float middle = (vh.PopulateUIVertex(v).Position.Y + vh.PopulateUIVertex(v + 2).Position.Y) / 2;
            return Enumerable.Range(0, lines.Count).Last(l => middle <= lines[l].TopY);
        }
        // The visual string ends with the paragraph's first letter: it now opens the top line; its last letter closes the bottom one.
        Assert.Equal(0, LineOf(shown.Length - 1));
        Assert.Equal(lines.Count - 1, LineOf(0));
        // On each line the characters still run left to right in index order.
        for (int i = 1; i < shown.Length; i++)
        {
            if (shown[i] == ' ' || shown[i - 1] == ' ' || LineOf(i) != LineOf(i - 1)) continue;
            Assert.True(vh.PopulateUIVertex(text.Char2VertIndex(i, out _)).Position.X > vh.PopulateUIVertex(text.Char2VertIndex(i - 1, out _)).Position.X);
        }
    }

    /// <summary>
    /// Covers the count up and the scaling tween that can go with it. Each has an id that is 0
    /// while it is not running.
    /// </summary>
    [Fact]
    public void A_count_up_runs_to_its_number_in_its_time_and_one_to_the_number_shown_does_nothing()
    {
        // The count runs as a task, so the task manager needs a host node before the first
        // JumpVal.
        TaskManager.Init(new Node("tasks").AddBehaviour<Core.RoutineHost>());
        var text = Add(new(400, 60));
        text.text = "1,000";
        // The label already shows 1,000, so neither a count nor a tween starts, even with a scale
        // of 1.5.
        text.JumpVal(1000, 1f, 1.5f);
        Assert.Equal((0, 0), (text.jumpTaskID, text.jumpTweenID));
        // A scale of 1 starts the count alone; the call with 2 further down starts a tween as
        // well.
        text.JumpVal(3000, 1f, 1f);
        Assert.NotEqual(0, text.jumpTaskID);
        Assert.Equal(0, text.jumpTweenID);
        var shown = new List<string>();
        // Six steps of 0.25 make 1.5 seconds, past the duration of 1. The step at 0.5 seconds is
        // halfway from 1,000 to 3,000, hence the 2,000 expected below.
        for (int i = 0; i < 6; i++)
        {
            m_host.Step(0.25f);
            shown.Add(text.text);
        }
        Assert.Equal("3,000", shown[^1]);
        Assert.Contains("2,000", shown);
        Assert.Equal(shown.Select(s => int.Parse(s.Replace(",", ""))).Order(), shown.Select(s => int.Parse(s.Replace(",", ""))));
        Assert.Equal(0, text.jumpTaskID);

        // With a duration of 0 the final value is there at once, without a frame in between.
        text.JumpValUnit(5000, 0f, 2f);
        Assert.Equal("5.0K", text.text);
        text.JumpVal(8000, 2f, 2f);
        Assert.NotEqual(0, text.jumpTweenID);
        text.ClearJump();
        Assert.Equal((0, 0), (text.jumpTaskID, text.jumpTweenID));
    }

    /// <summary>
    /// "12" and "19" share the "1", so only the last digit rolls. Two child labels carry the old
    /// and the new digit while the main text keeps the place free.
    /// </summary>
    [Fact]
    public void A_digit_roll_covers_the_changed_digit_and_shows_the_new_value_when_done()
    {
        var text = Add(new(400, 60));
        text.text = "Gold <color=#ffcc00>12</color>";
        text.ScrollVal("12", "19", 0.5f);
        Assert.True(text.isScroll);
        // The new digit is already in the text but fully transparent, so it takes up its width and
        // the rest of the line does not move during the roll.
        Assert.Equal("Gold <color=#ffcc00>1<color=#00000000>9</color></color>", text.Shown);
        var up = text.Node.Transform.Find("scroll_up")!.Node.GetBehaviour<TextEx>()!;
        var down = text.Node.Transform.Find("scroll_down")!.Node.GetBehaviour<TextEx>()!;
        Assert.Equal(("2", "9"), (up.text, down.text));
        float startY = up.RectTransform.AnchoredPosition.Y;
        m_host.Step(0.25f);
        // At 0.25 of 0.5 seconds the old digit is about half faded and has moved up.
        Assert.InRange(up.Color.A, 0.3f, 0.7f);
        Assert.True(up.RectTransform.AnchoredPosition.Y > startY);
        for (int i = 0; i < 3; i++) m_host.Step(0.25f);
        Assert.False(text.isScroll);
        Assert.Equal("Gold <color=#ffcc00>19</color>", text.text);
        Assert.False(up.Node.ActiveSelf);
        Assert.False(down.Node.ActiveSelf);

        // The old value does not occur in the text, so no roll starts.
        text.ScrollVal("missing", "1", 0.5f);
        Assert.False(text.isScroll);
    }

    [Fact]
    public void A_pressed_text_scales_while_the_pointer_is_down()
    {
        var node = new Node("pressable");
        // The node stays inactive until m_PointerTween is set, so the control first becomes active
        // with the option in place.
        node.SetActive(false);
        node.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = new Vector2(200, 60);
        var text = node.AddBehaviour<TextEx>();
        text.m_PointerTween = true;
        text.text = "Press";
        node.SetActive(true);
        var screen = RectTransformUtility.WorldToScreenPoint(null, text.Transform.Position);
        m_host.Input.PointerPosition = screen;
        m_host.Input.SetPointerButton(0, true);
        m_host.Step();
        Assert.Equal(new Vector3(1.2f, 1.2f, 0f), text.Transform.LocalScale);
        m_host.Input.SetPointerButton(0, false);
        m_host.Step();
        Assert.Equal(Vector3.One, text.Transform.LocalScale);
    }

    /// <summary>
    /// Vertices v and v + 2 are opposite corners. A hidden quad is collapsed to one point instead
    /// of being removed, so the two positions are equal exactly when nothing is drawn.
    /// </summary>
    private static bool HasArea(VertexHelper vh, int v) => vh.PopulateUIVertex(v).Position != vh.PopulateUIVertex(v + 2).Position;

    /// <summary>
    /// Sends a click through the real event system at a point given in the label's local space.
    /// Press and release get a frame each, since the input is read once per step, and the button is
    /// up again on return, so calls can follow one another.
    /// </summary>
    private void ClickAtLocal(TextEx text, Vector2 local)
    {
        var world = text.Transform.TransformPoint(new Vector3(local, 0));
        var screen = RectTransformUtility.WorldToScreenPoint(null, world);
        m_host.Input.PointerPosition = screen;
        m_host.Input.SetPointerButton(0, true);
        m_host.Step();
        m_host.Input.SetPointerButton(0, false);
        m_host.Step();
    }

    /// <summary>What a script's click handler does with a link: asks the text which link the press hit.</summary>
    private sealed class LinkClicks : Behaviour, IPointerClickHandler
    {
        public List<string> Params { get; } = [];

        public void OnPointerClick(PointerEventData eventData)
        {
            // The parameter is recorded whether or not a link was hit, so the list also shows
            // clicks that missed.
            Node.GetBehaviour<TextEx>()!.IsClickHyperlink(eventData, out string param);
            Params.Add(param);
        }
    }

    /// <summary>
    /// Opens the protected layout string and mesh building to the tests. Build fills a new helper
    /// on each call, so a test sees the text's present state without waiting for the canvas to
    /// draw.
    /// </summary>
    private sealed class ProbeText : TextEx
    {
        public string Shown => TextForLayout;

        public VertexHelper Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            return vh;
        }
    }

    private sealed class ProbeEmoji : EmojiImage
    {
        public VertexHelper Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            return vh;
        }
    }
}
