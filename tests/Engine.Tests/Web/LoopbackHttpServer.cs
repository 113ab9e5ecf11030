/*
 * Starts an accept loop on the thread pool from its constructor and answers requests one after
 * another until it is disposed. A path registered as stalled is handed to a separate task, so the
 * loop goes on serving others; other paths get their body, or 404 if none is registered. Tests
 * register paths and read the counter from their own thread while the loop runs, hence the
 * concurrent dictionaries and the interlocked count.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Web;

/// <summary>
/// A small HTTP server on 127.0.0.1 serving fixed bodies by path, with "Range: bytes=N-" support,
/// paths that send their headers and then fall silent, counting requests. Shared by the engine's and the
/// framework's tests.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    /// <summary>
    /// Keys are compared with the request's absolute path: they start with a slash, carry no query
    /// and are case-sensitive.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> m_bodies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> m_stalled = new(StringComparer.Ordinal);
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

    /// <summary>The "Range" header of the latest request, or null.</summary>
    public string? LastRange { get; private set; }

    public void Serve(string path, byte[] body) => m_bodies[path] = body;

    /// <summary>The path answers 200 with a length of 100 bytes and then sends nothing until the server stops.</summary>
    public void Stall(string path) => m_stalled[path] = true;

    public void Dispose()
    {
        // Cancelling ends the loop condition and releases the stalled replies; closing the
        // listener then makes a pending GetContextAsync throw, which the loop takes as its signal
        // to return.
        m_stop.Cancel();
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
            // Counted before the path is looked at, so stalled and unknown paths count too. The
            // next line overwrites the last range with null when a request has no such header.
            Interlocked.Increment(ref m_requests);
            LastRange = context.Request.Headers["Range"];
            if (m_stalled.ContainsKey(context.Request.Url!.AbsolutePath))
            {
                _ = StallAsync(context.Response);
                continue;
            }
            // Declared after the stall branch, so leaving through continue does not close a
            // stalled response. For the others, disposal at the end of the iteration finishes the
            // reply.
            using var response = context.Response;
            if (m_bodies.TryGetValue(context.Request.Url!.AbsolutePath, out var body))
            {
                int start = 0;
                // "bytes=100-" is cut to "100", so a 1000-byte body is sent from offset 100 as a
                // 206 with length 900. "bytes=0-" gives 200 and the whole body, as does a header
                // with an end position, which is not parsed.
                if (LastRange is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
                    start = int.Parse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
                response.StatusCode = start > 0 ? 206 : 200;
                response.ContentLength64 = body.Length - start;
                try
                {
                    await response.OutputStream.WriteAsync(body.AsMemory(start)).ConfigureAwait(false);
                }
                catch (HttpListenerException)
                {
                    // The client went away (an aborted transfer).
                }
            }
            else
            {
                response.StatusCode = 404;
                await response.OutputStream.WriteAsync("not here"u8.ToArray()).ConfigureAwait(false);
            }
        }
    }

    private async Task StallAsync(HttpListenerResponse response)
    {
        response.ContentLength64 = 100;
        try
        {
            await response.OutputStream.FlushAsync().ConfigureAwait(false);
            // Holds the reply open without a body until Dispose cancels the token.
            await Task.Delay(Timeout.Infinite, m_stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException)
        {
            // The server stops.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener's prefix needs the number in
        // advance, so the probe reads it and gives the port up on return.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
