/*
 * Runs the client until it ends by itself, once for its help text and once for thirty frames under
 * a private X server, and checks its exit code and printed lines. Both tests wait for the exit
 * before reading, because only then is the collected output complete.
 */
namespace Desktop.Tests;

/// <summary>What the client prints to its terminal: the usage text, and no noise from a machine's missing sound card.</summary>
public sealed class ClientOutputTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("desktop-output-").FullName;

    public void Dispose() => Directory.Delete(m_data, recursive: true);

    [Fact]
    public void Help_lists_every_sample_scene_and_template()
    {
        using ClientProcess client = ClientProcess.Start(null, m_data, "--help");
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), client.Output);
        Assert.Equal(0, client.ExitCode);
        string help = client.Output;
        Assert.Contains("--show-scene NAME  show a sample scene instead of the game: render, targets, skeleton", help, StringComparison.Ordinal);
        Assert.Contains("or a sample: behaviours, interface, text)", help, StringComparison.Ordinal);
    }

    [Fact]
    public void A_window_without_a_usable_sound_device_says_so_in_at_most_one_line()
    {
        using UpdateServer server = UpdateServer.Start();
        using XvfbSession x = XvfbSession.Start();
        using ClientProcess client = ClientProcess.Start(x.Display, m_data, server.Arguments("--frames", "30"));
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), client.Output);
        Assert.Equal(0, client.ExitCode);

        // Standard output and standard error arrive merged in one text, so noise that a native
        // library writes to either stream is caught here.
        string[] lines = client.Output.Split('\n');
        Assert.DoesNotContain(lines, line => line.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, line => line.Contains("AUDIO:", StringComparison.Ordinal));
        // Zero is accepted because a machine with a working sound device has nothing to report; a
        // second line that mentions the device, in any letter case, fails.
        Assert.InRange(lines.Count(line => line.Contains("audio device", StringComparison.OrdinalIgnoreCase)), 0, 1);
    }
}
