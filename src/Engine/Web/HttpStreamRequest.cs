using System.Net;
using System.Net.Http.Headers;
using Engine.Scene;

namespace Engine.Web;

/// <summary>
/// A GET for file downloads: an optional "Range" start, no response cache, and the body handed
/// over in fragments of <see cref="FragmentSize"/> bytes. Headers, fragments, progress and the
/// end are raised on the main thread, in that order. Remote addresses follow
/// <see cref="RemoteAddressPolicy"/>.
/// </summary>
public sealed class HttpStreamRequest : IDisposable
{
    private static readonly object s_clientGate = new();
    private static HttpClient? s_client;
    private static TimeSpan s_clientConnectTimeout;

    private readonly CancellationTokenSource m_cancel = new();

    public HttpStreamRequest(string url, long rangeStart = 0, int fragmentSize = 64 * 1024)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(rangeStart);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fragmentSize);
        Url = url;
        RangeStart = rangeStart;
        FragmentSize = fragmentSize;
    }

    /// <summary>How long a connection may take, for every request of the process.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public string Url { get; }
    public long RangeStart { get; }
    public int FragmentSize { get; }

    /// <summary>The longest silence while headers or body bytes are awaited.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public HttpStreamState State { get; private set; }
    public int StatusCode { get; private set; }

    /// <summary>Body bytes this response announced (after the range start), or null when it did not say.</summary>
    public long? ContentLength { get; private set; }

    public long Received { get; private set; }
    public string Error { get; private set; } = "";

    public event Action<HttpStreamRequest, HttpResponseHeaders>? HeadersReceived;

    /// <summary>A fragment of the body; the array belongs to the handler.</summary>
    public event Action<HttpStreamRequest, byte[]>? FragmentReceived;

    public event Action<HttpStreamRequest, long, long?>? ProgressChanged;

    public event Action<HttpStreamRequest>? Finished;

    public void Send()
    {
        if (State != HttpStreamState.Idle) throw new InvalidOperationException("A stream request is sent once.");
        if (!RemoteAddressPolicy.IsAllowed(Url, out var uri, out string reason))
        {
            State = HttpStreamState.Running;
            MainThreadQueue.Post(() => End(HttpStreamState.Failed, reason));
            return;
        }
        State = HttpStreamState.Running;
        var token = m_cancel.Token;
        Task.Run(() => RunAsync(uri!, token), token);
    }

    /// <summary>Stops the transfer; nothing more is raised.</summary>
    public void Abort()
    {
        if (State is HttpStreamState.Finished or HttpStreamState.Failed or HttpStreamState.Aborted) return;
        State = HttpStreamState.Aborted;
        m_cancel.Cancel();
    }

    public void Dispose() => Abort();

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            if (RangeStart > 0) request.Headers.Range = new RangeHeaderValue(RangeStart, null);

            using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
            idle.CancelAfter(IdleTimeout);
            using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            Post(() =>
            {
                StatusCode = status;
                ContentLength = length;
                HeadersReceived?.Invoke(this, response.Headers);
            });
            if (!response.IsSuccessStatusCode)
            {
                Post(() => End(HttpStreamState.Failed, $"HTTP {status} {response.ReasonPhrase}"));
                return;
            }

            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            var buffer = new byte[FragmentSize];
            long received = 0;
            while (true)
            {
                idle.CancelAfter(IdleTimeout);
                int filled = await FillAsync(body, buffer, idle.Token).ConfigureAwait(false);
                if (filled == 0) break;
                var fragment = buffer.AsSpan(0, filled).ToArray();
                received += filled;
                long total = received;
                Post(() =>
                {
                    Received = total;
                    FragmentReceived?.Invoke(this, fragment);
                    ProgressChanged?.Invoke(this, total, ContentLength);
                });
            }
            Post(() => End(HttpStreamState.Finished, ""));
        }
        catch (OperationCanceledException)
        {
            if (!token.IsCancellationRequested) Post(() => End(HttpStreamState.Failed, "Request timed out"));
        }
        catch (Exception e)
        {
            // Network faults and anything else (a connection setting the handler refuses, say): the caller waits for Finished.
            Post(() => End(HttpStreamState.Failed, e.Message));
        }
    }

    /// <summary>Reads until the fragment is full or the body ends, so fragments have the asked size except the last.</summary>
    private static async Task<int> FillAsync(Stream body, byte[] buffer, CancellationToken token)
    {
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = await body.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (read == 0) break;
            filled += read;
        }
        return filled;
    }

    private void Post(Action notice) => MainThreadQueue.Post(() =>
    {
        if (State != HttpStreamState.Running) return;
        try
        {
            notice();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"stream request {Url}");
        }
    });

    private void End(HttpStreamState state, string error)
    {
        if (State != HttpStreamState.Running) return;
        State = state;
        Error = error;
        Finished?.Invoke(this);
    }

    private static HttpClient Client()
    {
        lock (s_clientGate)
        {
            if (s_client is null || s_clientConnectTimeout != ConnectTimeout)
            {
                TimeSpan connectTimeout = ConnectTimeout;
                s_client = new HttpClient(new SocketsHttpHandler
                {
                    ConnectTimeout = connectTimeout,
                    AutomaticDecompression = DecompressionMethods.None,
                })
                { Timeout = Timeout.InfiniteTimeSpan };
                // Only once the client exists: a refused setting must not leave the previous client passing for it.
                s_clientConnectTimeout = connectTimeout;
            }
            return s_client;
        }
    }
}
