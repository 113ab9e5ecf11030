using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>A private virtual X server on a free display, ended when disposed.</summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process m_server;

    private XvfbSession(Process server, int display)
    {
        m_server = server;
        Display = $":{display}";
    }

    public string Display { get; }

    public static XvfbSession Start(int width = 1600, int height = 900)
    {
        // The server picks a free display itself and reports it on -displayfd; that also reclaims locks that
        // servers killed earlier left behind.
        var server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("No virtual X server could be started (is xvfb installed?).");
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, System.Globalization.CultureInfo.InvariantCulture, out int display))
            return new XvfbSession(server, display);
        if (!server.HasExited)
            server.Kill();
        throw new InvalidOperationException("The virtual X server did not report a display within 10 s.");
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
        if (!m_server.HasExited)
        {
            // SIGTERM lets the server remove its lock and socket; a killed one leaves them behind.
            Process.Start("kill", ["-TERM", m_server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!m_server.WaitForExit(5000))
                m_server.Kill();
        }
        m_server.Dispose();
    }
}
