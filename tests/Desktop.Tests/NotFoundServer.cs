using System.Net;
using System.Net.Sockets;

namespace Desktop.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every request 404 after <paramref name="delay"/>, counting the version
/// queries it was sent: a version service that is there but knows nothing of this build.
/// </summary>
public sealed class NotFoundServer : IDisposable
{
    public const string VersionPath = "/api/version/info";

    private readonly HttpListener m_listener = new();
    private readonly TimeSpan m_delay;
    private readonly Task m_loop;
    private int m_versionQueries;

    public NotFoundServer(TimeSpan delay)
    {
        m_delay = delay;
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        m_listener.Prefixes.Add(BaseUrl + "/");
        m_listener.Start();
        m_loop = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    public int VersionQueries => Volatile.Read(ref m_versionQueries);

    public void Dispose()
    {
        m_listener.Stop();
        m_listener.Close();
        try
        {
            m_loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener was closed under a pending accept: that is how the loop ends.
        }
    }

    private async Task ServeAsync()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            if (context.Request.Url!.AbsolutePath == VersionPath)
                Interlocked.Increment(ref m_versionQueries);
            _ = AnswerLaterAsync(context);
        }
    }

    private async Task AnswerLaterAsync(HttpListenerContext context)
    {
        await Task.Delay(m_delay);
        try
        {
            context.Response.StatusCode = 404;
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
        {
            // The client went away first.
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
