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
        for (int display = 91; display < 140; display++)
        {
            if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}"))
                continue;
            var server = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{display}"))
                    return new XvfbSession(server, display);
                Thread.Sleep(50);
            }
            if (!server.HasExited)
                server.Kill();
        }
        throw new InvalidOperationException("No virtual X server could be started (is xvfb installed?).");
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
            m_server.Kill();
            m_server.WaitForExit(5000);
        }
        m_server.Dispose();
    }
}
