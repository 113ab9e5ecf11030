namespace Engine.Web;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/> as it streams, on the main thread, instead of the request
/// keeping it in memory: the announced length (when the response gives one), the data in order, then the end.
/// The request disposes its handler with itself.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The response's status code, before anything else of it.</summary>
    public virtual void ReceiveResponseCode(int status)
    {
    }

    /// <summary>The response's Content-Length, before any data.</summary>
    public virtual void ReceiveContentLength(long length)
    {
    }

    /// <summary>The next <paramref name="count"/> bytes of the body; the buffer is reused afterwards. False stops the transfer.</summary>
    public abstract bool ReceiveData(byte[] data, int count);

    /// <summary>The body ended (not called when the transfer failed or was aborted).</summary>
    public virtual void CompleteContent()
    {
    }

    /// <summary>Why the handler refused the body (cut short, too long), which fails the request; empty while it has not.</summary>
    public string Refusal { get; protected set; } = "";

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
