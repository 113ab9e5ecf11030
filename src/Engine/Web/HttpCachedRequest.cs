using System.Net;

namespace Engine.Web;

/// <summary>
/// A GET through the process's HTTP client (its connect time-out included) with the response cache: a stored
/// response is revalidated with its ETag and Last-Modified, and a 304 answers with the stored body. The caller's
/// object rides along as <see cref="Tag"/>; <see cref="Finished"/> is raised once on the main thread with the end
/// state. Remote addresses follow <see cref="RemoteAddressPolicy"/>.
/// </summary>
public sealed class HttpCachedRequest
{
    private readonly CancellationTokenSource m_cancel = new();

    public HttpCachedRequest(string url, Action<HttpCachedRequest>? finished)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Finished = finished;
    }

    public string Url { get; }

    /// <summary>Whatever the caller wants back on completion.</summary>
    public object? Tag { get; set; }

    /// <summary>The longest the whole request may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public HttpStreamState State { get; private set; }

    /// <summary>Whether a response arrived (of any status); false after failures, time-outs and aborts.</summary>
    public bool HasResponse { get; private set; }

    public int StatusCode { get; private set; }

    public string StatusMessage { get; private set; } = "";

    public bool IsSuccess => StatusCode is >= 200 and <= 299;

    /// <summary>The body (the stored one after a 304); empty without a response.</summary>
    public byte[] Body { get; private set; } = [];

    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The fault of a failed request.</summary>
    public Exception? Exception { get; private set; }

    public string Error { get; private set; } = "";

    private Action<HttpCachedRequest>? Finished { get; set; }

    public void Send()
    {
        if (State != HttpStreamState.Idle) throw new InvalidOperationException("A cached request is sent once.");
        State = HttpStreamState.Running;
        if (!RemoteAddressPolicy.IsAllowed(Url, out var uri, out string reason))
        {
            Scene.MainThreadQueue.Post(() => End(HttpStreamState.Failed, reason, new InvalidOperationException(reason), null));
            return;
        }
        var token = m_cancel.Token;
        System.Threading.Tasks.Task.Run(() => RunAsync(uri!, token), token);
    }

    /// <summary>Stops the request; it ends <see cref="HttpStreamState.Aborted"/> at once.</summary>
    public void Abort()
    {
        if (State is not (HttpStreamState.Idle or HttpStreamState.Running)) return;
        m_cancel.Cancel();
        End(HttpStreamState.Aborted, "aborted", null, null);
    }

    private async System.Threading.Tasks.Task RunAsync(Uri uri, CancellationToken token)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(token);
        whole.CancelAfter(Timeout);
        HttpResponseCache.Entry? stored = HttpResponseCache.Find(Url);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (stored?.ETag is { } etag)
                request.Headers.TryAddWithoutValidation("If-None-Match", etag);
            if (stored?.LastModified is { } modified)
                request.Headers.TryAddWithoutValidation("If-Modified-Since", modified);
            using var response = await HttpStreamRequest.Client().SendAsync(request, HttpCompletionOption.ResponseContentRead, whole.Token).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(whole.Token).ConfigureAwait(false);
            var reply = new Reply((int)response.StatusCode, response.ReasonPhrase ?? "", body);
            if (response.StatusCode == HttpStatusCode.NotModified && stored is not null)
            {
                HttpResponseCache.Touch(Url);
                reply = new Reply(200, "OK (cached)", stored.Body);
            }
            else if (response.IsSuccessStatusCode)
            {
                HttpResponseCache.Store(Url, body, response.Headers.ETag?.ToString(), response.Content.Headers.LastModified?.ToString("R"));
            }
            Scene.MainThreadQueue.Post(() => End(HttpStreamState.Finished, "", null, reply));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Aborted: already ended.
        }
        catch (OperationCanceledException e)
        {
            Scene.MainThreadQueue.Post(() => End(HttpStreamState.TimedOut, "The request took longer than its time-out", e, null));
        }
        catch (Exception e) when (HttpStreamRequest.FindConnectTimeout(e) is { } timeout)
        {
            Scene.MainThreadQueue.Post(() => End(HttpStreamState.ConnectionTimedOut, timeout.Message, timeout, null));
        }
        catch (Exception e)
        {
            Scene.MainThreadQueue.Post(() => End(HttpStreamState.Failed, e.Message, e, null));
        }
    }

    private void End(HttpStreamState state, string error, Exception? exception, Reply? reply)
    {
        if (State != HttpStreamState.Running) return;
        State = state;
        Error = error;
        Exception = exception;
        if (reply is not null)
        {
            HasResponse = true;
            StatusCode = reply.Status;
            StatusMessage = reply.Message;
            Body = reply.Body;
        }
        var finished = Finished;
        Finished = null;
        try
        {
            finished?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"cached request {Url}");
        }
    }

    private sealed record Reply(int Status, string Message, byte[] Body);
}
