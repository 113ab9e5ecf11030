using QlxServerTool;

namespace Desktop.Tests;

/// <summary>
/// The client run with a local messaging server, as ./run.sh runs it: the sample scripts log in as the
/// development user, enter the demo room and show the demo user's lines at the bottom of the window.
/// </summary>
public sealed class ChatWindowTests : IDisposable
{
    private const string Token = "token-of-this-run";
    private readonly string m_folder = Directory.CreateTempSubdirectory("chat-window-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void A_demo_line_pushed_to_the_room_shows_in_the_window()
    {
        string settings = Path.Combine(m_folder, "users.json");
        File.WriteAllText(settings, "{\"users\": [{\"pid\": 1, \"uid\": 1001, \"token\": \"" + Token + "\"}]}");
        using QlxServer server = QlxServer.Start(new QlxServerOptions
        {
            SettingsPath = settings,
            DatabasePath = Path.Combine(m_folder, "state.db"),
            Demo = new DemoOptions(Room: 1, Uid: 2002, Seconds: 1),
        });
        using UpdateServer updates = UpdateServer.Start();
        using XvfbSession x = XvfbSession.Start();
        using ClientProcess client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"),
            new Dictionary<string, string> { ["VELTRANE_CHAT_TOKEN"] = Token },
            // The empty scene in place of the world map, so the chat lines are the only light pixels at the bottom.
            updates.Arguments("--chat", server.DispatcherEndpoint, "--world", "empty"));
        Assert.True(client.WaitForOutput("chat line: 2002: Demo line", TimeSpan.FromSeconds(60)), client.Output);
        Assert.Contains("chat logged in as 1001", client.Output, StringComparison.Ordinal);
        Thread.Sleep(500);

        WindowCapture shot = WindowCapture.Take(x, "Veltrane", m_folder);
        // The newest line is the lowest of the chat's rows (20 to 54 pixels above the bottom, from 20 pixels in).
        Assert.True(CountLight(shot, 20, 20, 400, 34) > 60, "the demo line draws at the bottom");
        Assert.Equal(0, CountLight(shot, 700, 20, 600, 34));
    }

    private static int CountLight(WindowCapture shot, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                (byte r, byte g, byte b) = shot.Pixel(x, y);
                if (r > 180 && g > 180 && b > 180)
                    count++;
            }
        }
        return count;
    }
}
