namespace Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("desktop-tests-").FullName;

    public void Dispose() => Directory.Delete(m_data, recursive: true);

    [Fact]
    public void The_window_opens_at_the_design_size_draws_its_frame_and_closes_cleanly_on_sigterm()
    {
        using XvfbSession x = XvfbSession.Start();
        using ClientProcess client = ClientProcess.Start(x.Display, m_data);
        Assert.True(client.WaitForOutput("module start: Veltrane.GameFramework.LocalNotificationModule", TimeSpan.FromSeconds(30)), client.Output);

        string info = x.Run("xwininfo", "-name Veltrane");
        Assert.Contains("Width: 1334", info, StringComparison.Ordinal);
        Assert.Contains("Height: 750", info, StringComparison.Ordinal);

        // The centre pixel of the window is the host's backdrop colour, so the frame was really drawn.
        string windowId = info.Split('\n').First(l => l.Contains("Window id:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        string pixel = x.Run("import", $"-window {windowId} -crop 1x1+667+375 -depth 8 txt:-");
        Assert.Contains("#181A20", pixel.ToUpperInvariant(), StringComparison.Ordinal);

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
        Assert.Equal(0, client.ExitCode);
        Assert.Contains("application quit: shutting the modules down", client.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_runs_the_start_up_for_the_given_frames_and_exits()
    {
        using ClientProcess client = ClientProcess.Start(null, m_data, "--headless", "--frames", "10");
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), client.Output);
        Assert.Equal(0, client.ExitCode);
        string output = client.Output;
        int firstInit = output.IndexOf("module init: Veltrane.GameFramework.SDKModule", StringComparison.Ordinal);
        int lastInit = output.IndexOf("module init: Veltrane.GameFramework.LocalNotificationModule", StringComparison.Ordinal);
        int firstStart = output.IndexOf("module start: Veltrane.GameFramework.SDKModule", StringComparison.Ordinal);
        Assert.True(firstInit >= 0 && firstInit < lastInit && lastInit < firstStart, output);
    }

    [Fact]
    public void A_flaky_SDK_installation_is_retried_until_it_succeeds_and_the_game_then_starts()
    {
        using ClientProcess client = ClientProcess.Start(null, m_data, "--headless", "--frames", "3000", "--sdk-install-errors", "2");
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), client.Output);
        string output = client.Output;
        Assert.Equal(2, CountOf(output, "onCommonResult:{\"callback_function_name\":\"OnSdkInstallError\""));
        Assert.Contains("module start: Veltrane.GameFramework.SDKModule", output, StringComparison.Ordinal);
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

    private static int CountOf(string text, string part) => text.Split(part).Length - 1;
}
