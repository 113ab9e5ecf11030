using Engine.Scene;

namespace Engine.Web;

/// <summary>
/// A one-shot GET of a remote address or of a local file ("file:///" followed by the path, or a
/// plain rooted path as package-folder paths are given; the file is read from disk directly). The body is read off the main thread; <see cref="Completed"/>
/// is raised on the main thread. <see cref="Error"/> is empty on success.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string FileScheme = "file:///";

    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource m_cancel = new();
    private bool m_sent;

    private WebRequest(string url) => Url = url;

    /// <summary>The longest a request may take before it fails with a time-out.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public string Url { get; }
    public bool IsDone { get; private set; }
    public bool IsAborted { get; private set; }
    public string Error { get; private set; } = "";
    public int ResponseCode { get; private set; }
    public byte[]? Bytes { get; private set; }

    /// <summary>Raised once on the main thread when the request ends (not after <see cref="Abort"/>).</summary>
    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    public WebRequest Send()
    {
        if (m_sent) throw new InvalidOperationException("A web request is sent once.");
        m_sent = true;
        var token = m_cancel.Token;
        Task.Run(() => FetchAsync(token), token).ContinueWith(task => Finish(task), TaskScheduler.Default);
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
    }

    private async Task<byte[]> FetchAsync(CancellationToken token)
    {
        if (LocalPath(Url) is { } path)
        {
            var bytes = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            ResponseCode = 200;
            return bytes;
        }
        if (!RemoteAddressPolicy.IsAllowed(Url, out var uri, out string reason)) throw new InvalidOperationException(reason);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(Timeout);
        using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
        ResponseCode = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        return await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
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

    private void Finish(Task<byte[]> task)
    {
        string error = task.IsCompletedSuccessfully ? ""
            : task.IsCanceled ? "Request timed out"
            : DescribeFault(task.Exception!.GetBaseException());
        byte[]? bytes = task.IsCompletedSuccessfully ? task.Result : null;
        MainThreadQueue.Post(() =>
        {
            if (IsAborted) return;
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
        OperationCanceledException => "Request timed out",
        FileNotFoundException or DirectoryNotFoundException => $"File not found: {e.Message}",
        _ => e.Message,
    };
}
