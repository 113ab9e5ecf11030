using System.Collections.Concurrent;
using System.Diagnostics;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// The raw python server of raw_http_server.py on 127.0.0.1: endless, reset and short bodies and bare statuses,
/// which no well-behaved server sends. It runs as a child process, stopped by its own id on disposal.
/// </summary>
public sealed class RawPythonServer : IDisposable
{
    private readonly Process m_process;
    private readonly ConcurrentQueue<string> m_requests = new();

    public RawPythonServer()
    {
        var start = new ProcessStartInfo("python3", "-u " + Path.Combine(AppContext.BaseDirectory, "Launch", "Servers", "raw_http_server.py"))
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        m_process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        string? first = m_process.StandardOutput.ReadLine();
        if (first is null || !first.StartsWith("PORT ", StringComparison.Ordinal))
        {
            // Nobody will dispose a server whose constructor failed: it is stopped here.
            Dispose();
            throw new InvalidOperationException("the raw server did not report its port: " + first);
        }
        BaseUrl = "http://127.0.0.1:" + first[5..];
        StreamReader output = m_process.StandardOutput;
        _ = System.Threading.Tasks.Task.Run(() =>
        {
            while (output.ReadLine() is { } line)
            {
                if (line.StartsWith("REQUEST ", StringComparison.Ordinal))
                    m_requests.Enqueue(line[8..]);
            }
        });
    }

    public string BaseUrl { get; }

    /// <summary>"path range" of each request so far ("-" for no Range header).</summary>
    public IReadOnlyCollection<string> Requests => m_requests;

    /// <summary>Byte <paramref name="i"/> of every body this server sends.</summary>
    public static byte BodyByte(long i) => (byte)(i % 251);

    public void Dispose()
    {
        try
        {
            m_process.Kill();
            m_process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }
        m_process.Dispose();
    }
}
