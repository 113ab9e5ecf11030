using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>A private virtual X server on a display it picks itself, stopped (cleanly, so it leaves no lock file) when disposed.</summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process m_server;

    private XvfbSession(Process server, string display)
    {
        m_server = server;
        Display = display;
    }

    public string Display { get; }

    public static XvfbSession Start(int width = 1600, int height = 900)
    {
        // -displayfd lets the server choose a free display and report its number, so sessions never race for one.
        var server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb could not be started (is xvfb installed?).");
        server.BeginErrorReadLine();
        Task<string?> firstLine = server.StandardOutput.ReadLineAsync();
        if (!firstLine.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(firstLine.Result))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not report its display.");
        }
        return new XvfbSession(server, ":" + firstLine.Result.Trim());
    }

    /// <summary>Runs an X client tool on this display and returns what it printed.</summary>
    public string Run(string tool, string arguments, int timeoutMs = 10000)
    {
        var info = new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = Display;
        using Process process = Process.Start(info)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill();
            throw new TimeoutException($"{tool} {arguments} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {arguments} failed: {errors.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        Stop(m_server);
        m_server.Dispose();
    }

    private static void Stop(Process server)
    {
        if (server.HasExited)
            return;
        Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!server.WaitForExit(5000))
            server.Kill();
    }
}
