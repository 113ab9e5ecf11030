using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Engine.Scene;

namespace Engine.Web;

/// <summary>
/// A GET for file downloads: a "Range: bytes={n}-" header (sent for 0 too), no response cache, and the body
/// handed over in fragments of at most <see cref="FragmentSize"/> bytes, each as soon as it arrives (a slow
/// connection still shows that it is alive). Headers, fragments, progress and the
/// end are raised on the main thread, in that order; a response of any status ends <see cref="HttpStreamState.Finished"/>.
/// Remote addresses follow <see cref="RemoteAddressPolicy"/>.
/// </summary>
public sealed class HttpStreamRequest : IDisposable
{
    /// <summary>Fragments read ahead of the main thread; the reader waits beyond this, so memory stays flat.</summary>
    public const int FragmentsInFlight = 8;

    /// <summary>The most of an error body kept as <see cref="BodyText"/>.</summary>
    public const int BodyTextLimit = 64 * 1024;

    private static readonly object s_clientGate = new();
    private static HttpClient? s_client;
    private static TimeSpan s_clientConnectTimeout;

    private readonly CancellationTokenSource m_cancel = new();
    private readonly SemaphoreSlim m_inFlight = new(FragmentsInFlight);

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

    /// <summary>The longest silence while headers or body bytes are awaited; null leaves silence to the caller.</summary>
    public TimeSpan? IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The longest the whole request may take; null for no limit.</summary>
    public TimeSpan? Timeout { get; set; }

    public HttpStreamState State { get; private set; }
    public int StatusCode { get; private set; }
    public string StatusMessage { get; private set; } = "";

    /// <summary>The start of the body of a response that is not a success (up to <see cref="BodyTextLimit"/> bytes), as UTF-8 text.</summary>
    public string BodyText { get; private set; } = "";

    /// <summary>Body bytes this response announced, or null when it did not say.</summary>
    public long? ContentLength { get; private set; }

    public long Received { get; private set; }

    /// <summary>Why the request failed or timed out; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The fault behind <see cref="HttpStreamState.Failed"/>, when there was one.</summary>
    public Exception? Exception { get; private set; }

    public event Action<HttpStreamRequest, HttpStreamHeaders>? HeadersReceived;

    /// <summary>
    /// A fragment of the body: the first <c>count</c> bytes of the buffer. The buffer is pooled and reused once the
    /// handler returns, so the handler consumes it (writes or copies it) before returning.
    /// </summary>
    public event Action<HttpStreamRequest, byte[], int>? FragmentReceived;

    /// <summary>Bytes received of this response, and its announced length (null when unknown).</summary>
    public event Action<HttpStreamRequest, long, long?>? ProgressChanged;

    public event Action<HttpStreamRequest>? Finished;

    public void Send()
    {
        if (State != HttpStreamState.Idle) throw new InvalidOperationException("A stream request is sent once.");
        State = HttpStreamState.Running;
        if (!RemoteAddressPolicy.IsAllowed(Url, out var uri, out string reason))
        {
            MainThreadQueue.Post(() => End(HttpStreamState.Failed, reason, null));
            return;
        }
        var token = m_cancel.Token;
        System.Threading.Tasks.Task.Run(() => RunAsync(uri!, token), token);
    }

    /// <summary>Stops the transfer; nothing more is raised.</summary>
    public void Abort()
    {
        if (State is not (HttpStreamState.Idle or HttpStreamState.Running)) return;
        State = HttpStreamState.Aborted;
        m_cancel.Cancel();
    }

    /// <summary>Aborts the transfer and forgets every handler.</summary>
    public void Dispose()
    {
        Abort();
        HeadersReceived = null;
        FragmentReceived = null;
        ProgressChanged = null;
        Finished = null;
    }

    private async System.Threading.Tasks.Task RunAsync(Uri uri, CancellationToken token)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (Timeout is { } limit) whole.CancelAfter(limit);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            request.Headers.Range = new RangeHeaderValue(RangeStart, null);

            KeepAlive(idle);
            using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            var headers = HttpStreamHeaders.From(response);
            Post(() =>
            {
                StatusCode = headers.StatusCode;
                StatusMessage = headers.ReasonPhrase;
                ContentLength = headers.ContentLength;
                HeadersReceived?.Invoke(this, headers);
            });

            MemoryStream? errorBody = headers.IsSuccess ? null : new MemoryStream();
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            long received = 0;
            while (true)
            {
                await m_inFlight.WaitAsync(whole.Token).ConfigureAwait(false);
                byte[] buffer = ArrayPool<byte>.Shared.Rent(FragmentSize);
                int filled;
                try
                {
                    KeepAlive(idle);
                    filled = await body.ReadAsync(buffer.AsMemory(0, FragmentSize), idle.Token).ConfigureAwait(false);
                }
                catch
                {
                    GiveBack(buffer);
                    throw;
                }
                if (filled == 0)
                {
                    GiveBack(buffer);
                    break;
                }
                received += filled;
                if (errorBody is not null && errorBody.Length < BodyTextLimit)
                    errorBody.Write(buffer, 0, (int)Math.Min(filled, BodyTextLimit - errorBody.Length));
                long total = received;
                MainThreadQueue.Post(() => DeliverFragment(buffer, filled, total));
            }
            string text = errorBody is null ? "" : Encoding.UTF8.GetString(errorBody.GetBuffer(), 0, (int)errorBody.Length);
            Post(() =>
            {
                BodyText = text;
                End(HttpStreamState.Finished, "", null);
            });
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Aborted: nothing more is raised.
        }
        catch (OperationCanceledException)
        {
            string why = whole.IsCancellationRequested ? "The request took longer than its time-out" : "No data arrived within the idle time-out";
            Post(() => End(HttpStreamState.TimedOut, why, null));
        }
        catch (Exception e) when (FindConnectTimeout(e) is { } timeout)
        {
            Post(() => End(HttpStreamState.ConnectionTimedOut, timeout.Message, null));
        }
        catch (Exception e)
        {
            // Network faults and anything else the handler raises: the caller waits for Finished.
            Post(() => End(HttpStreamState.Failed, e.Message, e));
        }
    }

    private void KeepAlive(CancellationTokenSource idle)
    {
        if (IdleTimeout is { } silence) idle.CancelAfter(silence);
    }

    private void DeliverFragment(byte[] buffer, int count, long total)
    {
        try
        {
            if (State != HttpStreamState.Running) return;
            Received = total;
            FragmentReceived?.Invoke(this, buffer, count);
            ProgressChanged?.Invoke(this, total, ContentLength);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"stream request {Url}");
        }
        finally
        {
            GiveBack(buffer);
        }
    }

    private void GiveBack(byte[] buffer)
    {
        ArrayPool<byte>.Shared.Return(buffer);
        m_inFlight.Release();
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

    private void End(HttpStreamState state, string error, Exception? exception)
    {
        if (State != HttpStreamState.Running) return;
        State = state;
        Error = error;
        Exception = exception;
        Finished?.Invoke(this);
    }

    internal static Exception? FindConnectTimeout(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is ConnectTimeoutException timeout) return timeout;
        }
        return null;
    }

    /// <summary>The process's client for streamed and cached GETs, with its connect time-out.</summary>
    internal static HttpClient Client()
    {
        lock (s_clientGate)
        {
            if (s_client is null || s_clientConnectTimeout != ConnectTimeout)
            {
                TimeSpan connectTimeout = ConnectTimeout;
                s_client = new HttpClient(new SocketsHttpHandler
                {
                    AutomaticDecompression = DecompressionMethods.None,
                    ConnectCallback = (context, token) => ConnectAsync(context.DnsEndPoint, connectTimeout, token),
                })
                { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
                s_clientConnectTimeout = connectTimeout;
            }
            return s_client;
        }
    }

    // Our own connect step, so that a connection time-out is told apart from every other fault.
    private static async ValueTask<Stream> ConnectAsync(DnsEndPoint endPoint, TimeSpan limit, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(endPoint, timeout.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException($"Connecting to {endPoint.Host}:{endPoint.Port} took longer than {limit.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private sealed class ConnectTimeoutException(string message) : IOException(message);
}
