/*
 * Answers HTTP requests for the download tests from a background loop that handles one request at
 * a time. Tests add bodies and read the count from their own thread while the loop runs, so the
 * shared dictionary and counter are thread-safe.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Veltrane.GameFramework.Tests.Resources;

/// <summary>A small HTTP server on 127.0.0.1 serving fixed bodies by path and counting requests.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    /// <summary>
    /// Keys are compared exactly, with case and leading slash.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> m_bodies = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource m_stop = new();
    private int m_requests;

    public LoopbackHttpServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        m_listener.Prefixes.Add(BaseUrl + "/");
        m_listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    public int Requests => Volatile.Read(ref m_requests);

    public void Serve(string path, byte[] body) => m_bodies[path] = body;

    public void Dispose()
    {
        m_stop.Cancel();
        // Closing the listener makes the pending wait for a request fail, which ends the loop.
        m_listener.Close();
    }

    private async Task ServeAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Counted before the lookup, so 404 answers count too, and before the reply, so a
            // client that has its answer sees the new count.
            Interlocked.Increment(ref m_requests);
            using var response = context.Response;
            if (m_bodies.TryGetValue(context.Request.Url!.AbsolutePath, out var body))
            {
                response.StatusCode = 200;
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            }
            else
            {
                response.StatusCode = 404;
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; disposing the probe releases it for the
        // listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
