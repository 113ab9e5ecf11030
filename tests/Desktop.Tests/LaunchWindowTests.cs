using System.Text.Json.Nodes;

namespace Desktop.Tests;

/// <summary>
/// The client's launch in a private X server against the development server: what the window shows at each
/// stage of a first and a second start, under a maintenance notice, a forced update and a connection cut mid-file.
/// </summary>
public sealed class LaunchWindowTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private readonly string m_folder = Directory.CreateTempSubdirectory("launch-window-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string Data => Path.Combine(m_folder, "data");

    private LaunchShot Capture(XvfbSession x) => new(WindowCapture.Take(x, "Veltrane", m_folder));

    /// <summary>
    /// Waits for the notice window (a loaded machine takes a few seconds to lay the launch panel out), then checks
    /// that it still shows <paramref name="after"/> later.
    /// </summary>
    private void AssertNoticeShown(XvfbSession x, TimeSpan after)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        LaunchShot notice = Capture(x);
        while (!notice.Shows(LaunchScreens.InsideNoticeWindow, LaunchScreens.NoticeWindow) && DateTime.UtcNow < deadline)
            notice = Capture(x);
        Thread.Sleep(after);
        notice = Capture(x);
        Assert.True(notice.Shows(LaunchScreens.InsideNoticeWindow, LaunchScreens.NoticeWindow), $"notice window: {notice.At(LaunchScreens.InsideNoticeWindow)}");
    }

    /// <summary>
    /// The sample scripts close the transition view once they run: the window then shows the game, here its backdrop
    /// (the runs that check it show the empty scene in place of the world map).
    /// </summary>
    private void AssertTransitionClosed(XvfbSession x)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        LaunchShot shot;
        do
            shot = Capture(x);
        while (!shot.Shows(new(0, 0), LaunchScreens.Backdrop) && DateTime.UtcNow < deadline);
        Assert.True(shot.Shows(new(0, 0), LaunchScreens.Backdrop), $"the centre shows {shot.At(new(0, 0))}, not the backdrop");
    }

    private static string Settings(string appVersion = "9.0", string maintain = """{"title":"","content":"","countdown":0}""")
    {
        const string server = "{server}/TEST/9.0/android/";
        var data = new JsonObject
        {
            ["appVersion"] = appVersion,
            ["update_content"] = "",
            ["hotFix"] = new JsonObject { ["resVersion"] = 2, ["url"] = server, ["url_origin"] = server },
            ["maintain_data"] = JsonNode.Parse(maintain),
            ["ip"] = new JsonArray("127.0.0.1:7101"),
        };
        return new JsonObject { ["version"] = new JsonObject { ["code"] = 1, ["data"] = data } }.ToJsonString();
    }

    [Fact]
    public void A_first_start_shows_the_version_check_then_the_download_then_the_patched_game_and_a_second_start_downloads_nothing()
    {
        using UpdateServer server = UpdateServer.Start(Settings());
        server.Faults.DelayMs = 1500;
        server.Faults.BytesPerSecond = 400;
        using XvfbSession x = XvfbSession.Start();
        using (ClientProcess client = ClientProcess.Start(x.Display, Data, server.Arguments("--world", "empty")))
        {
            Assert.True(client.WaitForOutput("launch step: CheckAppVersion", Wait), client.Output);
            Thread.Sleep(500);
            LaunchShot checking = Capture(x);
            Assert.True(checking.Shows(LaunchScreens.Corner, LaunchScreens.LaunchBackground), $"launch screen: {checking.At(LaunchScreens.Corner)}");
            int checkingTitle = checking.CountLight(LaunchScreens.Title);
            Assert.True(checkingTitle > 50, "the version-check title");

            Assert.True(client.WaitForOutput("launch step: DownloadHotFix", Wait), client.Output);
            var fills = new List<int>();
            var titles = new List<int>();
            while (!client.Output.Contains("launch finished", StringComparison.Ordinal) && fills.Count < 60)
            {
                LaunchShot shot = Capture(x);
                fills.Add(shot.CountFill(LaunchScreens.Bar));
                titles.Add(shot.CountLight(LaunchScreens.Title));
                Thread.Sleep(150);
            }
            // The bar fills as the bytes arrive, under the download title.
            Assert.True(fills.Count(f => f > fills[0]) > 0 && fills.Max() > 100, $"bar fill: {string.Join(",", fills)}");
            Assert.Contains(titles, t => t > 50 && t != checkingTitle);

            Assert.True(client.WaitForOutput("the content changed: the content modules read their indexes again", Wait), client.Output);
            Assert.True(client.WaitForOutput("patched scripts started: content version 2", Wait), client.Output);
            AssertTransitionClosed(x);
            client.Terminate();
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
        }

        server.Faults.Reset();
        int before = server.Host.ContentRequests.Count;
        using (ClientProcess again = ClientProcess.Start(x.Display, Data, server.Arguments()))
        {
            Assert.True(again.WaitForOutput("patched scripts started: content version 2", Wait), again.Output);
            again.Terminate();
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(15)), again.Output);
        }
        // Only the version lists are asked for again; no content file is downloaded.
        Assert.All(server.Host.ContentRequests.Skip(before), request => Assert.DoesNotContain("bundles/", request, StringComparison.Ordinal));
    }

    [Fact]
    public void A_maintenance_notice_counts_down_and_then_restarts_the_launch()
    {
        using UpdateServer server = UpdateServer.Start(Settings(maintain: """{"title":"Maintenance","content":"Back soon","countdown":4}"""));
        using XvfbSession x = XvfbSession.Start();
        using ClientProcess client = ClientProcess.Start(x.Display, Data, server.Arguments());
        Assert.True(client.WaitForOutput("launch step: CheckAppVersion", Wait), client.Output);
        AssertNoticeShown(x, TimeSpan.Zero);

        // The countdown's digits on screen, read twice a little over a second apart: both show, and they differ.
        HashSet<(int X, int Y)> earlier = Capture(x).FillMask(LaunchScreens.NoticeCountdown);
        Thread.Sleep(1200);
        HashSet<(int X, int Y)> later = Capture(x).FillMask(LaunchScreens.NoticeCountdown);
        Assert.True(earlier.Count > 100 && later.Count > 100, $"countdown pixels: {earlier.Count}, then {later.Count}");
        Assert.False(earlier.SetEquals(later), "the countdown on screen did not change in 1.2 s");

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (client.Output.Split("launch step: CheckAppVersion").Length - 1 < 2 && DateTime.UtcNow < deadline)
            Thread.Sleep(100);
        Assert.True(client.Output.Split("launch step: CheckAppVersion").Length - 1 >= 2, client.Output);
        Assert.DoesNotContain("launch finished", client.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_forced_update_keeps_the_notice_and_the_game_never_starts()
    {
        using UpdateServer server = UpdateServer.Start(Settings(appVersion: "9.1"));
        using XvfbSession x = XvfbSession.Start();
        using ClientProcess client = ClientProcess.Start(x.Display, Data, server.Arguments());
        Assert.True(client.WaitForOutput("launch step: CheckAppVersion", Wait), client.Output);
        AssertNoticeShown(x, TimeSpan.FromSeconds(3));
        Assert.DoesNotContain("launch finished", client.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("module start:", client.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_connection_cut_mid_file_resumes_the_file_and_the_launch_ends()
    {
        using UpdateServer server = UpdateServer.Start(Settings());
        // Replies end just past half the largest patch file: the version lists are shorter, that file is cut once
        // and resumed (the client gives a file three attempts, so the cut must not depend on how large content grows).
        long largest = Directory.GetFiles(Path.Combine(UpdateServer.ContentFolder, "patch", "bundles")).Max(f => new FileInfo(f).Length);
        long cut = largest / 2 + 1;
        server.Faults.CutAfter = cut;
        using XvfbSession x = XvfbSession.Start();
        using ClientProcess client = ClientProcess.Start(x.Display, Data, server.Arguments("--world", "empty"));

        Assert.True(client.WaitForOutput("patched scripts started: content version 2", Wait), client.Output);
        Assert.Contains(server.Host.ContentRequests, r => r.Contains("bundles/", StringComparison.Ordinal) && r.EndsWith($"bytes={cut}-", StringComparison.Ordinal));
        AssertTransitionClosed(x);
    }
}
