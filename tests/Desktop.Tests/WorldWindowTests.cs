namespace Desktop.Tests;

public sealed class WorldWindowTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("world-window-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void Explore()
    {
        using var server = UpdateServer.Start();
        using var x = XvfbSession.Start();
        using var client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"), server.Arguments());
        Assert.True(client.WaitForOutput("world map configured", TimeSpan.FromSeconds(90)), client.Output);
        Thread.Sleep(2000);
        WindowCapture.Take(x, "Veltrane", m_folder);
        File.Copy(Path.Combine(m_folder, "capture.png"), "/tmp/w32/shot1.png", true);
        string window = x.Run("xdotool", "search --name Veltrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        x.Run("xdotool", $"mousemove --window {window} 900 375");
        x.Run("xdotool", "mousedown 1"); Thread.Sleep(200);
        for (int s = 1; s <= 10; s++) { x.Run("xdotool", $"mousemove --window {window} {900 - 56 * s} 375"); Thread.Sleep(40); }
        Thread.Sleep(200); x.Run("xdotool", "mouseup 1"); Thread.Sleep(800);
        WindowCapture.Take(x, "Veltrane", m_folder);
        File.Copy(Path.Combine(m_folder, "capture.png"), "/tmp/w32/shot1b.png", true);
        for (int i = 0; i < 3; i++) { x.Run("xdotool", "click 5"); Thread.Sleep(300); }
        Thread.Sleep(1500);
        WindowCapture.Take(x, "Veltrane", m_folder);
        File.Copy(Path.Combine(m_folder, "capture.png"), "/tmp/w32/shot2.png", true);
        File.WriteAllText("/tmp/w32/out.txt", client.Output);
        client.Terminate();
        client.WaitForExit(TimeSpan.FromSeconds(15));
    }
}
