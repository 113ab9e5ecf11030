namespace Desktop.Tests;

/// <summary>
/// The launch panel in the "arab" and "th" languages, under a private X server while the version check waits:
/// the Arabic title drawn shaped and joined, the Thai title drawn with its own glyphs. The expected pictures come
/// from ImageMagick drawing the same glyphs with the same fonts.
/// </summary>
public sealed class LaunchLanguageTests : IDisposable
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Garuda = "/usr/share/fonts/truetype/tlwg/Garuda.ttf";
    private const int TitleSize = 30;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    // "جار التحقق من الإصدار..." as a right-to-left line shows it: presentation forms (written here from the
    // Unicode chart), words and letters in visual order, the dots at the left end.
    private const string ArabicTitle = "...\uFEAD\uFE8D\uFEAA\uFEBB\uFEF9\uFE8D \uFEE6\uFEE3 \uFED6\uFED8\uFEA4\uFE98\uFEDF\uFE8D \uFEAD\uFE8E\uFE9F";

    // The same letters, each in its isolated form: what an unshaped line would show.
    private const string ArabicUnjoined = "...\uFEAD\uFE8D\uFEA9\uFEB9\uFE87\uFEDD\uFE8D \uFEE5\uFEE1 \uFED5\uFED5\uFEA1\uFE95\uFEDD\uFE8D \uFEAD\uFE8D\uFE9D";

    private const string ThaiTitle = "กำลังตรวจสอบเวอร์ชัน...";

    private readonly string m_folder = Directory.CreateTempSubdirectory("launch-language-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_launch_title_is_shaped_and_joined_in_arabic_and_drawn_with_thai_glyphs_in_thai()
    {
        using var server = new NotFoundServer(TimeSpan.FromSeconds(6));
        using XvfbSession x = XvfbSession.Start();

        var arabic = TitleInk(x, server, "arab");
        var expected = TextInk.Render(m_folder, DejaVu, ArabicTitle, TitleSize);
        var unjoined = TextInk.Render(m_folder, DejaVu, ArabicUnjoined, TitleSize);
        // The connector band shows a run of ink per joined group; unshaped letters would leave a gap at every join.
        int expectedRuns = expected.ConnectorRuns(), unjoinedRuns = unjoined.ConnectorRuns(), shownRuns = arabic.ConnectorRuns();
        Assert.True(unjoinedRuns > expectedRuns + 4, $"the fonts' own joined line has {expectedRuns} runs, unjoined {unjoinedRuns}");
        Assert.True(Math.Abs(shownRuns - expectedRuns) <= 1, $"connector runs: shown {shownRuns}, joined {expectedRuns}, unjoined {unjoinedRuns}");
        Assert.True(Math.Abs(arabic.Count - expected.Count) < expected.Count * 0.1, $"arabic ink {arabic.Count}, the font's own {expected.Count}");
        Assert.True(arabic.Width > expected.Width * 0.9 && arabic.Width < expected.Width * 1.1, $"arabic width {arabic.Width}, the font's own {expected.Width}");

        var thai = TitleInk(x, server, "th");
        var thaiExpected = TextInk.Render(m_folder, Garuda, ThaiTitle, TitleSize);
        Assert.True(Math.Abs(thai.Count - thaiExpected.Count) < thaiExpected.Count * 0.15, $"thai ink {thai.Count}, the font's own {thaiExpected.Count}");
        Assert.True(thai.Width > thaiExpected.Width * 0.85, $"thai width {thai.Width}, the font's own {thaiExpected.Width}");
    }

    /// <summary>Starts the client with the language preference and reads the launch title while the version check waits.</summary>
    private TextInk TitleInk(XvfbSession x, NotFoundServer server, string language)
    {
        string data = Path.Combine(m_folder, language);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{ "int": {}, "float": {}, "string": { "__KEY_LANGUAGE__": "{{language}}" } }""");
        using ClientProcess client = ClientProcess.Start(x.Display, data, "--update-server", server.BaseUrl);
        Assert.True(client.WaitForOutput("launch step: CheckAppVersion", Wait), client.Output);
        Thread.Sleep(1500);
        var shot = new LaunchShot(WindowCapture.Take(x, "Veltrane", m_folder));
        var ink = TextInk.From(shot.LightMask(LaunchScreens.Title));
        client.Terminate();
        client.WaitForExit(TimeSpan.FromSeconds(15));
        return ink;
    }
}
