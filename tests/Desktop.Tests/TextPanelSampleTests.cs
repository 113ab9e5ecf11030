using System.Numerics;
using Engine.Mathematics;

namespace Desktop.Tests;

/// <summary>
/// Runs content/assets/ui/prefabs/text_panel.tpl in a private X server: the trimmed, cropped and polygon images draw
/// what their sprites' atlas data says, the emoji draw their atlas sprites on their placeholders, the Arabic line is
/// joined as the font's presentation forms join, a press on the polygon counts only inside it, the button grows while
/// held, the gray button is gray, and typing reaches the input field. Positions are in canvas units from the centre.
/// </summary>
public sealed class TextPanelSampleTests : IDisposable
{
    private const string Template = "ui/prefabs/text_panel.tpl";
    private const string Log = "interface sample: ";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private static readonly Color Background = new(0.12f, 0.13f, 0.17f);
    private static readonly Color Pink = Color.FromBytes(230, 90, 160);
    private static readonly Color Red = Color.FromBytes(240, 80, 60);
    private static readonly Color Yellow = Color.FromBytes(250, 220, 80);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.9f);

    // The colours of content/atlas/emoji/1f600.png: the face and its eyes and mouth.
    private static readonly Color Face = Color.FromBytes(255, 204, 40);
    private static readonly Color Features = Color.FromBytes(60, 30, 10);

    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int FontSize = 26;

    // "مرحبا بالعالم" as a left-to-right line shows it: presentation forms written from the Unicode chart, words and
    // letters in visual order; and the same letters each in its isolated form, as an unshaped line would show them.
    private const string ArabicJoined = "\uFEE2\uFEDF\uFE8E\uFECC\uFEDF\uFE8E\uFE91 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3";
    private const string ArabicUnjoined = "\uFEE1\uFEDD\uFE8D\uFEC9\uFEDD\uFE8D\uFE8F \uFE8D\uFE8F\uFEA1\uFEAD\uFEE1";
    private readonly string m_folder = Directory.CreateTempSubdirectory("text-panel-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_text_panel_draws_its_images_and_controls_and_answers_the_mouse_and_keyboard()
    {
        using var x = XvfbSession.Start();
        using var client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"), "--show", Template);
        Assert.True(client.WaitForOutput(InterfaceSample.ReadyMessage, TimeSpan.FromSeconds(60)), client.Output);
        var window = SampleWindow.Find(x, m_folder);
        var shot = window.Capture();

        // The panel sprite lost 10 of its 64 texel columns on each side to trimming; in a rect of 128 its
        // margins come back as 20 units of background on each side.
        Vector2 padded = new(430, 280);
        Assert.True(SampleWindow.Near(shot.At(padded), Pink), "padded image centre");
        Assert.True(SampleWindow.Near(shot.At(padded - new Vector2(64 - 12, 0)), Background), "trimmed margin given back on the left");
        Assert.True(SampleWindow.Near(shot.At(padded + new Vector2(64 - 12, 0)), Background), "trimmed margin given back on the right");
        Assert.True(SampleWindow.Near(shot.At(padded - new Vector2(44 - 4, 0)), Pink), "the trimmed sprite starts 20 units in");

        // Four stripes (red, yellow, green, blue) cropped to a circle, and to the left half scaled by a half.
        Vector2 circle = new(130, 280), square = new(260, 280);
        Assert.True(SampleWindow.Near(shot.At(circle - new Vector2(30, 0)), Red), "circle shows the sprite inside");
        Assert.True(SampleWindow.Near(shot.At(circle + new Vector2(46, 46)), Background), "circle leaves the rect's corners out");
        Assert.True(SampleWindow.Near(shot.At(square + new Vector2(40, 0)), Yellow), "square crop keeps the left of the sprite");

        // The smiling face is the atlas sprite "1f600", one font size square on its placeholder: the text starts at
        // x = -630, "Visit the shop now " advances 245 (ImageMagick's metrics of the same font and size), and the
        // sprite's centre sits a quarter size above the baseline (line top 322, DejaVu's ascent 24). The box allows
        // a few units for rounding of the advances.
        var faceBox = (Centre: new Vector2(-630 + 245 + FontSize / 2f, 322 - 24 + FontSize / 4f), Size: new Vector2(FontSize + 8, FontSize + 4));
        int faceInBox = shot.CountNear(faceBox.Centre, faceBox.Size, Face), faceAround = shot.CountNear(faceBox.Centre, new Vector2(120, 50), Face);
        Assert.True(faceInBox > 250, $"the face's yellow on its placeholder: {faceInBox} pixels");
        Assert.True(faceInBox >= faceAround * 0.95, $"the face stays on its placeholder: {faceInBox} of {faceAround} yellow pixels");
        Assert.True(shot.CountNear(faceBox.Centre, faceBox.Size, Features) > 40, "the face's eyes and mouth");
        Assert.True(shot.CountLight(faceBox.Centre, faceBox.Size) < 10, "no white quad on the placeholder");
        // The thumb "1f44d" follows " or ": its orange and blue show between the face and the end of the line.
        Vector2 afterFace = new(faceBox.Centre.X + 60, faceBox.Centre.Y), afterFaceSize = new(80, 40);
        Assert.True(shot.CountNear(afterFace, afterFaceSize, Color.FromBytes(240, 160, 60)) > 100, "the thumb's orange");
        Assert.True(shot.CountNear(afterFace, afterFaceSize, Color.FromBytes(90, 120, 200)) > 40, "the thumb's blue");

        // The Arabic line is drawn joined: as many runs of ink in the connector band as the font's own joined forms
        // show (an unshaped line breaks at every join), and as wide as those forms' advances.
        var arabic = TextInk.From(shot.LightMask(new Vector2(-330, 190), new Vector2(600, 50)));
        var joined = TextInk.Render(m_folder, DejaVu, ArabicJoined, FontSize);
        var unjoined = TextInk.Render(m_folder, DejaVu, ArabicUnjoined, FontSize);
        int joinedRuns = joined.ConnectorRuns(), unjoinedRuns = unjoined.ConnectorRuns(), shownRuns = arabic.ConnectorRuns();
        // Five joined groups (ba-alef, lam-ain-alef, lam-meem, meem-reh, hah-beh-alef): one run each.
        Assert.Equal(5, joinedRuns);
        Assert.True(unjoinedRuns > joinedRuns + 3, $"the font's joined line has {joinedRuns} runs, unjoined {unjoinedRuns}");
        Assert.True(shownRuns == joinedRuns, $"connector runs: shown {shownRuns}, joined {joinedRuns}, unjoined {unjoinedRuns}");
        int advance = TextInk.Advance(DejaVu, ArabicJoined, FontSize), unjoinedAdvance = TextInk.Advance(DejaVu, ArabicUnjoined, FontSize);
        Assert.True(arabic.Width > advance * 0.92 && arabic.Width <= advance + 1, $"arabic width {arabic.Width}, advances {advance}, unjoined {unjoinedAdvance}");

        // The link "the shop" is drawn and underlined in the shared table's NormalGreen; a click on it logs its parameter.
        var green = Color.FromBytes(115, 229, 115);
        var underline = shot.LongestRun(new Vector2(-330, 300), new Vector2(600, 44), c => SampleWindow.Near(c, green));
        Assert.True(underline.Length >= 60, $"a green underline under the link, longest green run {underline.Length}");
        window.Click(underline.Middle + new Vector2(0, 8));
        Assert.True(client.WaitForOutput($"{Log}link shop_item", Wait), client.Output);

        // The polygon sprite's corners are outside the polygon: a press there is no click.
        Vector2 polygon = new(200, 130);
        window.Click(polygon + new Vector2(56, 56));
        window.Click(polygon);
        Assert.True(client.WaitForOutput($"{Log}PolygonImage clicked", Wait), client.Output);
        Assert.Equal(1, Count(client.Output, $"{Log}PolygonImage clicked"));

        // Held, the button grows by 3 % (113 units on each side of its centre instead of 110); released, it shrinks back.
        Vector2 button = new(-450, -40), justOutside = button - new Vector2(111.5f, 0);
        Assert.True(SampleWindow.Near(shot.At(justOutside), Background), "button edge at rest");
        window.Mouse("mousemove", button);
        x.Run("xdotool", "mousedown 1");
        Assert.True(window.Poll(s => SampleWindow.Near(s.At(justOutside), Blue)), "button grown while held");
        x.Run("xdotool", "mouseup 1");
        Assert.True(window.Poll(s => SampleWindow.Near(s.At(justOutside), Background)), "button back to its size");
        Assert.True(client.WaitForOutput($"{Log}NormalButton clicked", Wait), client.Output);
        Assert.True(SampleWindow.Near(shot.At(new Vector2(-200 - 100, -40)), Color.Black), "the gray button is black");

        Vector2 field = new(250, -40);
        window.Click(field);
        x.Run("xdotool", $"windowfocus --sync {window.Id}");
        x.Run("xdotool", "type --delay 60 abc");
        Assert.True(client.WaitForOutput($"{Log}input 'abc'", Wait), client.Output);
        Assert.True(window.Poll(s => s.CountDark(field - new Vector2(160, 0), new Vector2(60, 30)) > 20), "typed text shows in the field");
        // A typed code point above U+FFFF (xdotool's "type" does not reach the window with one; its keysym does)
        // becomes the field's first placeholder and draws after "abc".
        var afterText = (Centre: field - new Vector2(125, 0), Size: new Vector2(30, 30));
        Assert.True(window.Capture().CountInk(afterText.Centre, afterText.Size) < 5, "nothing drawn after the typed text yet");
        x.Run("xdotool", "key --delay 60 U1F600");
        Assert.True(client.WaitForOutput($"{Log}input 'abc\uE000'", Wait), client.Output);
        Assert.True(window.Poll(s => s.CountInk(afterText.Centre, afterText.Size) > 20), "the typed emoji shows in the field");
        Assert.True(window.Poll(s => s.CountNear(afterText.Centre, afterText.Size, Face) > 250 && s.CountNear(afterText.Centre, afterText.Size, Features) > 40),
            $"the typed emoji is the face sprite on its placeholder: {window.Capture().CountNear(afterText.Centre, afterText.Size, Face)} yellow pixels");

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }

    private static int Count(string text, string line)
    {
        int count = 0;
        for (int at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
