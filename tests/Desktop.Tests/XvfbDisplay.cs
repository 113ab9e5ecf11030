/*
 * Runs an Xvfb process for as long as a test needs it. Start launches the server, waits for the
 * display number it prints and passes both to the private constructor; Dispose kills the process
 * and releases its handle.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>A private X server for one test, on a display number the server picks itself.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process m_server;

    private XvfbDisplay(Process server, string name)
    {
        m_server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, e.g. ":5".</summary>
    public string Name { get; }

    public static XvfbDisplay Start(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        // Standard error is redirected, so it has to be drained: once its pipe filled up, the
        // server would block on a write.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        // ReadLineAsync gives null when the server exits without printing, so that case fails here
        // as well as the timeout.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display within 10 s.");
        }
        return new XvfbDisplay(server, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        if (!m_server.HasExited) m_server.Kill();
        m_server.WaitForExit(5000);
        m_server.Dispose();
    }
}
