/*
 * Starts the desktop client as a separate process and judges it from outside, by its printed
 * output, its exit code, the files it writes and, in the windowed tests, the pixels of its window
 * in a private X server. Tests that get as far as the game first start an update server and pass
 * its address in the client's arguments; the refused command lines and the unknown template run
 * without one. Windowed runs are driven with xdotool and end with a termination request or
 * disposal, while headless runs end by themselves. Disposal runs in reverse order of declaration,
 * so the client goes before the display and server it uses.
 */
namespace Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// The same colour as (24, 26, 32), since hex 18, 1A and 20 are 24, 26 and 32. The text form
    /// suits ImageMagick's txt output, which prints a pixel's colour in hex.
    /// </summary>
    private const string BackdropHex = "#181A20";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no run sees data left by
    /// another.
    /// </summary>
    private readonly string m_data = Directory.CreateTempSubdirectory("desktop-tests-").FullName;

    public void Dispose() => Directory.Delete(m_data, recursive: true);

    [Fact]
    public void The_window_opens_at_the_design_size_draws_its_frame_and_closes_cleanly_on_sigterm()
    {
        using UpdateServer server = UpdateServer.Start();
        using XvfbSession x = XvfbSession.Start();
        // The empty scene in place of the world map: the centre shows the window's backdrop once the game runs.
        using ClientProcess client = ClientProcess.Start(x.Display, m_data, server.Arguments("--world", "empty"));
        Assert.True(client.WaitForOutput("module start: Veltrane.GameFramework.LocalNotificationModule", TimeSpan.FromSeconds(30)), client.Output);

        string info = x.Run("xwininfo", "-name Veltrane");
        Assert.Contains("Width: 1334", info, StringComparison.Ordinal);
        Assert.Contains("Height: 750", info, StringComparison.Ordinal);

        // Once the scripts closed the launch's transition view the centre shows the backdrop, so frames are really drawn.
        string windowId = info.Split('\n').First(l => l.Contains("Window id:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        // The crop takes the single pixel at the centre of the window: 1334 / 2 = 667 and 750 / 2
        // = 375. The loop captures before it looks at the deadline, so the assertion has a real
        // reading to report.
        string pixel = "";
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        do
            pixel = x.Run("import", $"-window {windowId} -crop 1x1+667+375 -depth 8 txt:-");
        while (!pixel.Contains(BackdropHex, StringComparison.OrdinalIgnoreCase) && DateTime.UtcNow < deadline);
        Assert.True(pixel.Contains(BackdropHex, StringComparison.OrdinalIgnoreCase), pixel + client.Output);

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
        // A zero code shows that the client ended in its own way on the signal; the log line
        // checked next shows that it went through the module shutdown.
        Assert.Equal(0, client.ExitCode);
        Assert.Contains("application quit: shutting the modules down", client.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void F1_tapped_within_one_frame_shows_the_debug_page_which_answers_a_press_and_a_second_F1_hides_it()
    {
        using UpdateServer server = UpdateServer.Start();
        using XvfbSession x = XvfbSession.Start();
        // The empty scene in place of the world map, so the hidden page uncovers the window's plain backdrop.
        using ClientProcess client = ClientProcess.Start(x.Display, m_data, server.Arguments("--world", "empty"));
        Assert.True(client.WaitForOutput("scripts started", TimeSpan.FromSeconds(60)), client.Output);
        // The search prints one window id per line, and the first is used.
        string window = x.Run("xdotool", "search --name Veltrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // With --sync the call returns only once the window has the focus, so the key that follows
        // is not sent elsewhere.
        x.Run("xdotool", $"windowfocus --sync {window}");

        // xdotool's key taps press and release a few milliseconds apart, inside one frame of the window.
        x.Run("xdotool", "key F1");
        // Pixel counts rows from the bottom: 750 - 18 = 732 is row 749 - 732 = 17 from the top,
        // inside the title row.
        Assert.True(PollWindow(x, shot => Near(shot.Pixel(1300, 750 - 18), DebugPageBackground)), "the page did not show after F1" + client.Output);

        // The "+" of the first option (InstantiatePreFrame) steps it; the title row and the log answer.
        x.Run("xdotool", "mousemove --window " + window + " 1160 56");
        // Unlike the F1 tap, the button is held for 120 ms so that the press lasts beyond one
        // frame. The pointer position is counted from the top left, the opposite of Pixel.
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(120);
        x.Run("xdotool", "mouseup 1");
        Assert.True(client.WaitForOutput("[debug options] InstantiatePreFrame = ", TimeSpan.FromSeconds(10)), client.Output);
        Assert.True(PollWindow(x, shot => CountNear(shot, AnswerArea, DebugPageAnswer) > 40), "no answer in the title row");

        x.Run("xdotool", "key F1");
        Assert.True(PollWindow(x, shot => Near(shot.Pixel(1300, 750 - 18), (24, 26, 32))), "the page did not hide after the second F1");
    }

    // What the page's opaque fill and its answer text are drawn with (0.08, 0.1, 0.14 and 0.55, 0.9, 0.6 as bytes).
    private static readonly (byte R, byte G, byte B) DebugPageBackground = (20, 25, 35);
    /// <summary>
    /// Each byte is the channel times 255 with the fraction dropped: 0.9 * 255 = 229.5 gives 229.
    /// </summary>
    private static readonly (byte R, byte G, byte B) DebugPageAnswer = (140, 229, 153);
    /// <summary>
    /// Y counts from the bottom, so this is the top 37 rows, 713 to 749, and columns 467 to 1333.
    /// It reaches the window's top and right edges exactly and has to change with the design size.
    /// </summary>
    private static readonly (int X, int Y, int Width, int Height) AnswerArea = (467, 750 - 37, 867, 37);

    private static bool Near((byte R, byte G, byte B) c, (byte R, byte G, byte B) expected, int tolerance = 3) =>
        Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;

    /// <summary>
    /// The tolerance of 30 lets in letter pixels slightly blended with the page. The page's own
    /// fill stays out, as its green of 25 is 204 away from the answer's 229.
    /// </summary>
    private static int CountNear(WindowCapture shot, (int X, int Y, int Width, int Height) area, (byte R, byte G, byte B) colour)
    {
        int count = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
            for (int x = area.X; x < area.X + area.Width; x++)
                if (Near(shot.Pixel(x, y), colour, 30))
                    count++;
        return count;
    }

    /// <summary>
    /// Takes a new capture for each try, since drawing lags behind input. The deadline is checked
    /// after a try, so at least one is made; a timeout returns false and leaves the message to the
    /// caller.
    /// </summary>
    private bool PollWindow(XvfbSession x, Func<WindowCapture, bool> shows)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        do
        {
            // CreateDirectory returns the folder when it already exists, and each capture
            // overwrites the last.
            if (shows(WindowCapture.Take(x, "Veltrane", Directory.CreateDirectory(Path.Combine(m_data, "captures")).FullName)))
                return true;
            Thread.Sleep(100);
        }
        while (DateTime.UtcNow < deadline);
        return false;
    }

    [Fact]
    public void Headless_runs_the_start_up_for_the_given_frames_and_exits()
    {
        using UpdateServer server = UpdateServer.Start();
        using ClientProcess client = ClientProcess.Start(null, m_data, server.Arguments("--headless", "--frames", "300"));
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), client.Output);
        Assert.Equal(0, client.ExitCode);
        string output = client.Output;
        int firstInit = output.IndexOf("module init: Veltrane.GameFramework.SDKModule", StringComparison.Ordinal);
        int lastInit = output.IndexOf("module init: Veltrane.GameFramework.LocalNotificationModule", StringComparison.Ordinal);
        int firstStart = output.IndexOf("module start: Veltrane.GameFramework.SDKModule", StringComparison.Ordinal);
        // One chain also covers missing lines: IndexOf gives -1 for those, and each later position
        // must exceed one already known to be at least 0.
        Assert.True(firstInit >= 0 && firstInit < lastInit && lastInit < firstStart, output);
    }

    [Fact]
    public void Headless_frames_follow_the_wall_clock()
    {
        using UpdateServer server = UpdateServer.Start();
        // Started before the process, so the time includes its start-up. 480 frames in 8 seconds
        // are 60 a second; a client that ran its frames unpaced would finish below the lower
        // bound.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using ClientProcess client = ClientProcess.Start(null, m_data, server.Arguments("--headless", "--frames", "480"));
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), client.Output);
        Assert.InRange(watch.Elapsed.TotalSeconds, 8, 60);
        // The scripts count seconds of the engine's real time once the launch is done: eight seconds of frames leave
        // time for the launch (slower on a busy machine) and for the scripts' first seconds.
        Assert.Contains("scripts running: 1 s", client.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_flaky_SDK_installation_is_retried_until_it_succeeds_and_the_game_then_starts()
    {
        using UpdateServer server = UpdateServer.Start();
        using ClientProcess client = ClientProcess.Start(null, m_data, server.Arguments("--headless", "--frames", "600", "--sdk-install-errors", "2"));
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), client.Output);
        string output = client.Output;
        // Exactly two error callbacks: the third attempt succeeds, and the SDK module starts only
        // if the retries went on that far.
        Assert.Equal(2, CountOf(output, "onCommonResult:{\"callback_function_name\":\"OnSdkInstallError\""));
        Assert.Contains("module start: Veltrane.GameFramework.SDKModule", output, StringComparison.Ordinal);
        // Read after the exit, when the client can no longer be writing to it.
        string traces = File.ReadAllText(Path.Combine(m_data, "analytics", "traces.jsonl"));
        Assert.Contains("\"event\":\"sdk_install_success\"", traces, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--headless")]
    [InlineData("--bogus")]
    [InlineData("--sdk-install-errors", "-1")]
    public void Bad_command_lines_are_refused_with_usage(params string[] arguments)
    {
        using ClientProcess client = ClientProcess.Start(null, m_data, arguments);
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)));
        // The same exit code as for an unknown template, so the usage text is what tells a refused
        // command line apart.
        Assert.Equal(2, client.ExitCode);
        Assert.Contains("usage:", client.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_template_ends_the_run_with_an_error()
    {
        using ClientProcess client = ClientProcess.Start(null, m_data, "--headless", "--frames", "5", "--show", "ui/prefabs/no_such_panel.tpl");
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), client.Output);
        Assert.Equal(2, client.ExitCode);
        Assert.Contains("no packaged bundle holds the template \"ui/prefabs/no_such_panel.tpl\"", client.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Splitting at n occurrences leaves n + 1 pieces, so two callbacks give 3 - 1 = 2 and an
    /// absent part gives 0.
    /// </summary>
    private static int CountOf(string text, string part) => text.Split(part).Length - 1;
}
