using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// One content file fetched in up to <see cref="RETRY_COUNT"/> attempts from "{base}{group}/{path}" into
/// "{data folder}/{path}", the base address of each attempt chosen by <see cref="HotFixConfig.GetHotFixUrl"/>.
/// The temp file survives a failed attempt, so the next one resumes it. A path that would leave the data folder
/// fails at once. A listed size bounds what each attempt writes. Completes with this work as its data; giving up
/// is logged.
/// </summary>
public sealed class RetryDownloaderWork : WorkBase
{
    public const int RETRY_COUNT = 3;

    private readonly string m_groupName;
    private readonly string m_path;
    private readonly string m_code;
    private readonly long m_listedSize;
    private FileDownloaderWork? m_downloader;
    private int m_retry;

    /// <param name="listedSize">The file's size in its version list; 0 when no list gives one.</param>
    public RetryDownloaderWork(string groupName, string path, string code, long listedSize = 0)
    {
        m_groupName = groupName ?? string.Empty;
        m_path = path;
        m_code = code ?? string.Empty;
        m_listedSize = listedSize;
    }

    /// <summary>The path below the group and the data folder; the download queue's key for the file.</summary>
    public string Path => m_path;

    public long TotalLength { get; private set; }

    /// <summary>The temp file of this download (in the data folder), or null when the path is refused.</summary>
    public string? TempPath => PathConfinement.TryCombine(Application.DataFolder, m_path, out string target) ? target + ".temp" : null;

    public override void Run() => StartAttempt();

    public override void Update()
    {
        if (IsFinish || m_downloader is null)
            return;
        m_downloader.Update();
        if (!m_downloader.IsFinish)
            return;
        FileDownloaderWork attempt = m_downloader;
        m_downloader = null;
        attempt.Dispose();
        if (Helper.IsSuccess((int)attempt.ErrorCode))
        {
            OnCompleted(attempt.ErrorCode, string.Empty, this);
            return;
        }
        m_retry++;
        if (m_retry < RETRY_COUNT)
        {
            StartAttempt();
            return;
        }
        Debuger.LogError($"The download of {m_path} failed after {RETRY_COUNT} attempts: {attempt.ErrorCode} {attempt.ErrorMsg}");
        OnCompleted(attempt.ErrorCode, attempt.ErrorMsg, this);
    }

    public override void Dispose()
    {
        m_downloader?.Dispose();
        m_downloader = null;
        base.Dispose();
    }

    private void StartAttempt()
    {
        if (!PathConfinement.TryCombine(Application.DataFolder, m_path, out string target))
        {
            OnCompleted(ErrorCode.ERROR, "The path \"" + m_path + "\" leaves the data folder; it is not downloaded", this);
            return;
        }
        string baseUrl = HotFixConfig.GetHotFixUrl(m_retry);
        string url = m_groupName.Length > 0
            ? StringBuilderPool.Get(0).Append(baseUrl).Append(EscapePath(m_groupName)).Append('/').Append(EscapePath(m_path)).Return()
            : StringBuilderPool.Get(0).Append(baseUrl).Append(EscapePath(m_path)).Return();
        var attempt = new FileDownloaderWork(url, target, m_code, m_listedSize);
        attempt.AddCallback(OnAttemptProgress, null);
        m_downloader = attempt;
        attempt.Run();
    }

    private void OnAttemptProgress(float progress)
    {
        TotalLength = m_downloader?.TotalLength ?? TotalLength;
        OnProgress(progress);
    }

    /// <summary>Each segment percent-encoded, the separators kept.</summary>
    internal static string EscapePath(string path) =>
        string.Join('/', path.Replace('\\', '/').Split('/').Select(Uri.EscapeDataString));
}
