using System.Buffers;
using Engine.Scene;

namespace Engine.Web;

/// <summary>
/// A one-shot request: a GET of a remote address or of a local file ("file:///" followed by the path, or a plain
/// rooted path as package-folder paths are given; the file is read from disk directly), or a POST (multipart form
/// or raw body) or PUT of a raw body to a remote address. The body of the reply is read off the main thread, kept
/// whole in <see cref="Bytes"/> or streamed to a <see cref="DownloadHandler"/> on the main thread;
/// <see cref="Completed"/> is raised on the main thread. A reply of any status completes with its
/// <see cref="ResponseCode"/>; <see cref="Error"/> is set only when no reply came (transport fault, time-out,
/// refused address, missing file) or when the download handler refused the body. Remote addresses follow
/// <see cref="RemoteAddressPolicy"/>.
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
    private string m_reasonPhrase = "";
    private bool m_remoteOnly;
    private volatile bool m_handlerStopped;

    // Made for each send, so that the request owns what it sends.
    private readonly Func<HttpContent>? m_body;

    private WebRequest(string url, HttpMethod method, Func<HttpContent>? body)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        m_body = body;
    }

    public string Url { get; }

    public HttpMethod Method { get; }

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

    /// <summary>The body as UTF-8 text; empty when there is none.</summary>
    public string Text => Bytes is null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>The request ended without a reply or with a status of 400 or above.</summary>
    public bool IsFailed => IsDone && (Error.Length > 0 || ResponseCode >= 400);

    /// <summary>Why the request failed: the transport's error text, or the HTTP status; empty after a success.</summary>
    public string FailureText => Error.Length > 0 ? Error : ResponseCode >= 400 ? $"HTTP/1.1 {ResponseCode} {ReasonPhrase(ResponseCode)}".TrimEnd() : "";

    /// <summary>Fraction of the announced body received so far (0 while the length is unknown, 1 when done).</summary>
    public float DownloadProgress => IsDone ? 1f
        : Volatile.Read(ref m_contentLength) is > 0 and var length ? (float)Math.Min(1.0, (double)Volatile.Read(ref m_received) / length) : 0f;

    /// <summary>Raised once on the main thread when the request ends (not after <see cref="Abort"/>).</summary>
    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A GET of a remote address only: a local path or "file:///" address fails like any refused address.</summary>
    public static WebRequest GetRemote(string url) => new(url, HttpMethod.Get, null) { m_remoteOnly = true };

    /// <summary>A POST of a multipart form: the sections in order, fields and files.</summary>
    public static WebRequest Post(string url, IReadOnlyList<MultipartFormSection> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        MultipartFormSection[] sections = [.. form];
        return new WebRequest(url, HttpMethod.Post, () => MultipartFormSection.Build(sections));
    }

    /// <summary>A POST of a raw body with its content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, HttpMethod.Post, RawBody(body, contentType));

    /// <summary>A PUT of a raw body with its content type.</summary>
    public static WebRequest Put(string url, byte[] body, string contentType) => new(url, HttpMethod.Put, RawBody(body, contentType));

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
        if (Method == HttpMethod.Get && !m_remoteOnly && LocalPath(Url) is { } path)
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            ReceiveHead(200, file.Length, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));
            return await ReadBodyAsync(file, timeout.Token).ConfigureAwait(false);
        }
        if (!RemoteAddressPolicy.IsAllowed(Url, out var uri, out string reason)) throw new InvalidOperationException(reason);
        using var request = new HttpRequestMessage(Method, uri) { Content = m_body?.Invoke() };
        foreach (var (name, value) in m_requestHeaders)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type above all) belong to the body; a later value replaces the body's own.
            if (request.Content is not { } content) throw new InvalidOperationException($"the header \"{name}\" cannot be set on a {Method}");
            content.Headers.Remove(name);
            if (!content.Headers.TryAddWithoutValidation(name, value)) throw new InvalidOperationException($"the header \"{name}\" cannot be set on a {Method}");
        }
        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers.NonValidated) headers[header.Key] = string.Join(", ", header.Value);
        foreach (var header in response.Content.Headers.NonValidated) headers[header.Key] = string.Join(", ", header.Value);
        m_reasonPhrase = response.ReasonPhrase ?? "";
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
            handler?.ReceiveResponseCode(status);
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
            if (DownloadHandler is { Refusal.Length: > 0 } refusing) error = refusing.Refusal;
            IsDone = true;
            Error = error;
            Bytes = bytes;
            var handlers = Completed;
            Completed = null;
            Listeners.Raise(handlers, this, $"completion of {Method} {Url}");
        });
    }

    private static Func<HttpContent> RawBody(byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return () =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            return content;
        };
    }

    private string ReasonPhrase(int status) => m_reasonPhrase.Length > 0 ? m_reasonPhrase : ((System.Net.HttpStatusCode)status).ToString();

    private static string DescribeFault(Exception e) => e switch
    {
        OperationCanceledException => TimeoutMessage,
        FileNotFoundException or DirectoryNotFoundException => $"File not found: {e.Message}",
        _ => e.Message,
    };
}
