using System.Globalization;
using System.Numerics;

namespace Desktop.Tests;

/// <summary>
/// The launch popup after a version query the server answers 404, pressed with real X events: the error window's
/// close button first (its Chinese title drawn with glyphs), then Retry, the popup's X and Quit.
/// </summary>
public sealed class LaunchPopupClickTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private readonly string m_folder = Directory.CreateTempSubdirectory("launch-popup-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private LaunchShot Capture(XvfbSession x) => new(WindowCapture.Take(x, "Veltrane", m_folder));

    private bool PollFor(XvfbSession x, Func<LaunchShot, bool> shows, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        do
        {
            if (shows(Capture(x)))
                return true;
            Thread.Sleep(100);
        }
        while (DateTime.UtcNow < deadline);
        return false;
    }

    private const string CheckFailed = "WorkManagerBase Error";

    private static bool ErrorWindowShown(LaunchShot shot) => shot.Shows(LaunchScreens.ErrorWindowTitleRow, (0, 0, 0));

    private static bool PopupShown(LaunchShot shot) =>
        shot.Shows(LaunchScreens.InsideNoticeWindow, LaunchScreens.NoticeWindow) && !ErrorWindowShown(shot);

    private static bool PopupClosed(LaunchShot shot) =>
        !shot.Shows(LaunchScreens.InsideNoticeWindow, LaunchScreens.NoticeWindow) && !ErrorWindowShown(shot);

    /// <summary>
    /// Waits for the <paramref name="failure"/>th failed version check (its query and the fallback file both
    /// refused), whose errors open the error window over the popup, and closes the error window with its X.
    /// </summary>
    private void CloseErrorWindow(XvfbSession x, string window, ClientProcess client, int failure)
    {
        Assert.True(SpinWait.SpinUntil(() => client.Output.Split(CheckFailed).Length - 1 >= failure, Wait), client.Output);
        Assert.True(PollFor(x, ErrorWindowShown, Wait), "the error window did not open\n" + client.Output);
        LaunchScreens.Click(x, window, LaunchScreens.ErrorWindowClose);
        Assert.True(PollFor(x, PopupShown, TimeSpan.FromSeconds(10)),
            $"the popup is not shown once the error window closed (error window shown: {ErrorWindowShown(Capture(x))})\n{client.Output}");
    }

    [Fact]
    public void After_a_version_query_404_Retry_asks_again_X_closes_the_popup_and_Quit_ends_the_client_with_0()
    {
        // Each 404 comes back after a while, so the popup is seen closed between a press and the next failure.
        using var server = new NotFoundServer(TimeSpan.FromSeconds(4));
        using XvfbSession x = XvfbSession.Start();
        using ClientProcess client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"), "--update-server", server.BaseUrl);
        Assert.True(client.WaitForOutput("launch step: CheckAppVersion", Wait), client.Output);
        string window = x.Run("xdotool", "search --name Veltrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        Assert.True(client.WaitForOutput(CheckFailed, Wait), client.Output);
        Assert.True(PollFor(x, ErrorWindowShown, Wait), client.Output);
        int title = Capture(x).CountRed(LaunchScreens.ErrorWindowTitle);
        int expected = TitleInkByAnIndependentRenderer();
        Assert.True(Math.Abs(title - expected) < expected * 0.15, $"title ink {title}, the fonts' own {expected}");
        CloseErrorWindow(x, window, client, failure: 1);

        int failures = 1;
        foreach (Vector2 button in new[] { LaunchScreens.PopupRetry, LaunchScreens.PopupClose })
        {
            int queries = server.VersionQueries;
            LaunchScreens.Click(x, window, button);
            Assert.True(PollFor(x, PopupClosed, TimeSpan.FromSeconds(3)), $"the popup stays after the press at {button}\n{client.Output}");
            Assert.True(SpinWait.SpinUntil(() => server.VersionQueries > queries, TimeSpan.FromSeconds(10)), $"no new version query after the press at {button}");
            CloseErrorWindow(x, window, client, ++failures);
        }

        LaunchScreens.Click(x, window, LaunchScreens.PopupQuit);
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
        Assert.Equal(0, client.ExitCode);
    }

    // The title's red pixels should match the ink the fonts themselves give its characters at the title's size:
    // ImageMagick draws the CJK characters with the fallback font and "@" with DejaVu Sans.
    private int TitleInkByAnIndependentRenderer()
    {
        const string cjk = "错误窗口，请截图发到群里程序";
        return Ink("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", cjk) + Ink("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "@");
    }

    private int Ink(string font, string text)
    {
        string raw = Path.Combine(m_folder, "label.gray");
        var info = new System.Diagnostics.ProcessStartInfo("convert") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string argument in new[] { "-density", "72", "-pointsize", LaunchScreens.ErrorWindowTitleSize.ToString(CultureInfo.InvariantCulture), "-font", font, "label:" + text, "-depth", "8", "gray:" + raw })
            info.ArgumentList.Add(argument);
        using (var convert = System.Diagnostics.Process.Start(info)!)
        {
            Assert.True(convert.WaitForExit(10000) && convert.ExitCode == 0, convert.StandardError.ReadToEnd());
        }
        return File.ReadAllBytes(raw).Count(b => b < 128);
    }
}
