/*
 * Loads the bytes at Path and passes them, or null on failure, to OnLoadCompleted. An async load
 * leaves its GET in m_request until it completes or is cancelled; a synchronous one finishes
 * inside Load. That field also decides whether a completion still counts.
 */
using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>
/// The bytes of a file or of a remote address. Asynchronously through a web GET (a local path
/// becomes a "file:///" address); synchronously by reading the file, which also settles a GET
/// still pending.
/// </summary>
public sealed class StreamLoader : Loader
{
    private WebRequest? m_request;

    public StreamLoader() : base(LoaderType.STREAM) { }

    public override void Load(bool async)
    {
        base.Load(async);
        if (m_request is not null)
        {
            // A repeated async call joins the pending GET; a synchronous one drops it and reads
            // now.
            if (async) return;
            CancelLoad();
        }
        if (async)
        {
            string url = IsRemote(Path) ? Path : FileHelper.GetFullPath(Path);
            var request = WebRequest.Get(url);
            // Stored before Send, so even an immediate completion passes the identity check.
            m_request = request;
            request.Completed += done =>
            {
                // CancelLoad clears the field, so a dropped request's late completion is ignored.
                if (!ReferenceEquals(m_request, done)) return;
                // Cleared before reporting, so a load started from OnLoadCompleted sends its own
                // GET.
                m_request = null;
                byte[]? bytes = null;
                if (done.Error.Length == 0 && done.ResponseCode is >= 200 and <= 299) bytes = done.Bytes;
                else Debuger.LogError($"{(done.Error.Length > 0 ? done.Error : $"HTTP {done.ResponseCode}")} ({done.Url})");
                OnLoadCompleted(bytes);
                done.Dispose();
            };
            request.Send();
            return;
        }
        OnLoadCompleted(ReadNow());
    }

    public override void CancelLoad()
    {
        m_request?.Dispose();
        m_request = null;
    }

    public override void Reset()
    {
        CancelLoad();
        base.Reset();
    }

    private byte[]? ReadNow()
    {
        try
        {
            return FileHelper.ReadBytesFromFile(Path);
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message);
            return null;
        }
    }

    internal static bool IsRemote(string path) =>
        path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
