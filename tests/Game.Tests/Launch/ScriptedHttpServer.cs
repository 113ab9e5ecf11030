/*
 * Listens on a free loopback port and answers each connection from a table of replies keyed by
 * request path. The constructor starts the listener and the accept loop, which hands each client
 * to a task of its own, so a reply waiting for bytes does not hold up the others. A test calls
 * Reply for a path before a client asks for it, and Release only for paths registered without a
 * body. Dispose cancels the one token that both the accept loop and the waiting replies watch.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// A raw HTTP responder on 127.0.0.1 for replies no well-behaved server gives: each connection gets the head
/// the test set for its path, then body bytes only when the test releases them (or all at once when given).
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, (string Head, byte[]? Body)> m_replies = new(StringComparer.Ordinal);
    /// <summary>
    /// One queue for each path, not for each connection: a released chunk goes to just one of the
    /// clients reading that path.
    /// </summary>
    private readonly ConcurrentDictionary<string, BlockingCollection<byte[]>> m_trickles = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource m_stop = new();

    public ScriptedHttpServer()
    {
        m_listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start.
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}";
        _ = System.Threading.Tasks.Task.Run(AcceptAsync);
    }

    public string BaseUrl { get; }

    /// <summary>The path answers with <paramref name="head"/> (status line and headers) and then <paramref name="body"/>, or, without one, whatever <see cref="Release"/> sends.</summary>
    public void Reply(string path, string head, byte[]? body)
    {
        m_replies[path] = (head, body);
        if (body is null)
            m_trickles[path] = new BlockingCollection<byte[]>();
    }

    /// <summary>
    /// Bytes released before the client connects wait in the queue. A path that has no queue throws
    /// KeyNotFoundException.
    /// </summary>
    public void Release(string path, byte[] bytes) => m_trickles[path].Add(bytes);

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
    }

    private async System.Threading.Tasks.Task AcceptAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = System.Threading.Tasks.Task.Run(() => ServeAsync(client));
        }
    }

    private async System.Threading.Tasks.Task ServeAsync(TcpClient client)
    {
        // Leaving the block closes the connection, which is how a client sees a body end early or
        // end without a declared length.
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string path = await ReadRequestPathAsync(stream);
                if (!m_replies.TryGetValue(path, out var reply))
                {
                    await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
                    return;
                }
                // The head is given with plain \n between its lines and none at the end; the line
                // ends and the closing blank line are added here.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply.Head.Replace("\n", "\r\n") + "\r\n\r\n"));
                if (reply.Body is { } body)
                {
                    await stream.WriteAsync(body);
                    return;
                }
                // Blocks until the next chunk. The queue is never marked complete, so this ends
                // only by cancellation or a failed write.
                foreach (byte[] bytes in m_trickles[path].GetConsumingEnumerable(m_stop.Token))
                {
                    await stream.WriteAsync(bytes);
                    await stream.FlushAsync();
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away, or the server stops.
            }
        }
    }

    private static async Task<string> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte up to the blank line that ends the head, or until the client closes.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
            head.Append((char)one[0]);
        // "GET /a HTTP/1.1" split at spaces gives "/a" at index 1; a query string would be part of
        // the path.
        return head.ToString().Split(' ')[1];
    }
}
