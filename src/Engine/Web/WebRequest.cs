using System.Buffers;
using Engine.Scene;

namespace Engine.Web;

/// <summary>
/// A one-shot GET of a remote address or of a local file ("file:///" followed by the path, or a plain rooted
/// path as package-folder paths are given; the file is read from disk directly). The body is read off the main
/// thread, kept whole in <see cref="Bytes"/> or streamed to a <see cref="DownloadHandler"/> on the main thread;
/// <see cref="Completed"/> is raised on the main thread. A reply of any status completes with its
/// <see cref="ResponseCode"/>; <see cref="Error"/> is set only when no reply came (transport fault, time-out,
/// refused address, missing file).
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string FileScheme = "file:///";
    public const string TimeoutMessage = "Request timed out";

    private const int ChunkSize = 64 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource m_cancel = new();
    private readonly List<KeyValuePair<string, string>> m_requestHeaders = new();
    private Dictionary<string, string>? m_responseHeaders;
    private long m_received;
    private long m_contentLength = -1;
    private bool m_sent;
    private volatile bool m_handlerStopped;

    private WebRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>The longest the whole request may take; null for no limit of its own.</summary>
    public TimeSpan? Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Receives the body instead of <see cref="Bytes"/>; set before <see cref="Send"/>.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    public bool IsDone { get; private set; }
    public bool IsAborted { get; private set; }
    public string Error { get; private set; } = "";
    public int ResponseCode { get; private set; }

    /// <summary>The body, when no download handler took it.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Fraction of the announced body received so far (0 while the length is unknown, 1 when done).</summary>
    public float DownloadProgress => IsDone ? 1f
        : Volatile.Read(ref m_contentLength) is > 0 and var length ? (float)Math.Min(1.0, (double)Volatile.Read(ref m_received) / length) : 0f;

    /// <summary>Raised once on the main thread when the request ends (not after <see cref="Abort"/>).</summary>
    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    public void SetRequestHeader(string name, string value)
    {
        if (m_sent) throw new InvalidOperationException("Request headers are set before the request is sent.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        m_requestHeaders.Add(new(name, value));
    }

    /// <summary>A header of the reply by name (any case), or null.</summary>
    public string? GetResponseHeader(string name) => m_responseHeaders?.GetValueOrDefault(name);

    public WebRequest Send()
    {
        if (m_sent) throw new InvalidOperationException("A web request is sent once.");
        m_sent = true;
        var token = m_cancel.Token;
        System.Threading.Tasks.Task.Run(() => FetchAsync(token), token).ContinueWith(Finish, TaskScheduler.Default);
        return this;
    }

    /// <summary>Stops the request; it completes no more.</summary>
    public void Abort()
    {
        if (IsDone || IsAborted) return;
        IsAborted = true;
        m_cancel.Cancel();
    }

    public void Dispose()
    {
        Abort();
        Completed = null;
        DownloadHandler?.Dispose();
        DownloadHandler = null;
    }

    private async Task<byte[]?> FetchAsync(CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (Timeout is { } limit) timeout.CancelAfter(limit);
        if (LocalPath(Url) is { } path)
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            ReceiveHead(200, file.Length, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));
            return await ReadBodyAsync(file, timeout.Token).ConfigureAwait(false);
        }
        if (!RemoteAddressPolicy.IsAllowed(Url, out var uri, out string reason)) throw new InvalidOperationException(reason);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in m_requestHeaders)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value)) throw new InvalidOperationException($"the header \"{name}\" cannot be set on a GET");
        }
        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers.NonValidated) headers[header.Key] = string.Join(", ", header.Value);
        foreach (var header in response.Content.Headers.NonValidated) headers[header.Key] = string.Join(", ", header.Value);
        ReceiveHead((int)response.StatusCode, response.Content.Headers.ContentLength ?? -1, headers);
        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        return await ReadBodyAsync(body, timeout.Token).ConfigureAwait(false);
    }

    private void ReceiveHead(int status, long length, Dictionary<string, string> headers)
    {
        Volatile.Write(ref m_contentLength, length);
        DownloadHandler? handler = DownloadHandler;
        MainThreadQueue.Post(() =>
        {
            if (IsAborted) return;
            ResponseCode = status;
            m_responseHeaders = headers;
            if (length >= 0) handler?.ReceiveContentLength(length);
        });
    }

    /// <summary>The whole body, or null when a handler took it chunk by chunk on the main thread.</summary>
    private async Task<byte[]?> ReadBodyAsync(Stream body, CancellationToken token)
    {
        DownloadHandler? handler = DownloadHandler;
        if (handler is null)
        {
            var whole = new MemoryStream();
            var chunk = new byte[ChunkSize];
            int read;
            while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                whole.Write(chunk, 0, read);
                Volatile.Write(ref m_received, whole.Length);
            }
            return whole.ToArray();
        }
        while (true)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
            int read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
            if (read == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return null;
            }
            Interlocked.Add(ref m_received, read);
            MainThreadQueue.Post(() =>
            {
                try
                {
                    if (!IsAborted && !m_handlerStopped && !handler.ReceiveData(buffer, read))
                    {
                        m_handlerStopped = true;
                        m_cancel.Cancel();
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            });
        }
    }

    /// <summary>The file a local address names, or null for a remote address.</summary>
    private static string? LocalPath(string url)
    {
        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            string path = url[FileScheme.Length..];
            return System.IO.Path.IsPathRooted(path) ? path : "/" + path;
        }
        return url.StartsWith('/') ? url : null;
    }

    private void Finish(Task<byte[]?> task)
    {
        string error = task.IsCompletedSuccessfully ? ""
            : m_handlerStopped ? "The download handler stopped the transfer"
            : task.IsCanceled ? TimeoutMessage
            : DescribeFault(task.Exception!.GetBaseException());
        byte[]? bytes = task.IsCompletedSuccessfully ? task.Result : null;
        MainThreadQueue.Post(() =>
        {
            if (IsAborted) return;
            if (error.Length == 0) DownloadHandler?.CompleteContent();
            IsDone = true;
            Error = error;
            Bytes = bytes;
            var handlers = Completed;
            Completed = null;
            Listeners.Raise(handlers, this, $"completion of GET {Url}");
        });
    }

    private static string DescribeFault(Exception e) => e switch
    {
        OperationCanceledException => TimeoutMessage,
        FileNotFoundException or DirectoryNotFoundException => $"File not found: {e.Message}",
        _ => e.Message,
    };
}
