namespace Veltrane.GameFramework;

/// <summary>
/// A set of content files fetched through the <see cref="DownloadScheduler"/>, with byte progress (of the part that
/// was missing at start, and its size in MB) and one completion. Files present at start count as done; a file that
/// fails stops the task, which completes with that failure. Reported progress is always a fraction in [0, 1].
/// Main thread only.
/// </summary>
public class DownloadTask
{
    private static int ms_id;

    protected string m_group = ConstDefine.VERSION_SPLIT;
    protected int m_total;
    protected int m_finish;
    protected float m_progress;
    protected float m_size;
    protected float m_needDownloadSize;
    protected long m_totalBytes;
    protected long m_lastDownloadedBytes;
    protected long m_finishBytes;
    protected AssetDataInfo[]? m_assets;
    protected CallbackDefine.DownloadProgressHandler? m_onProgress;
    protected CallbackDefine.CompletedHandler? m_onCompleted;
    protected readonly List<RetryDownloaderWork> m_downloading = new();
    protected int m_currentIndex;

    public DownloadTask()
    {
        ID = ++ms_id;
    }

    public int ID { get; }

    public bool IsFinish { get; protected set; }

    public bool IsRunning { get; protected set; }

    public LoadPriority Priority { get; set; } = LoadPriority.NORMAL;

    /// <summary>The running downloads this task listens to.</summary>
    public int DownloadingCount => m_downloading.Count;

    public virtual void Dispose()
    {
        Stop();
        ClearCallback();
        m_assets = null;
        m_downloading.Clear();
    }

    public virtual void Update()
    {
        if (!IsRunning)
            return;
        long bytes = m_finishBytes;
        for (int i = m_downloading.Count - 1; i >= 0; i--)
        {
            RetryDownloaderWork download = m_downloading[i];
            if (download.IsFinish)
                m_downloading.RemoveAt(i);
            else
                bytes += (long)(download.Progress * download.TotalLength);
        }
        OnProgress(bytes);
        if (GameConfig.DownloadTaskFirst && m_downloading.Count == 0 && IsRunning && !DownloadScheduler.Instance.IsRequestOverload)
            StartNextOwnFile();
    }

    public virtual void SetData(AssetDataInfo[] assets) => m_assets = assets;

    public virtual void Start()
    {
        if (!IsRunning)
            StartFiles();
    }

    /// <summary>Withdraws the task from its requests; it can be started again.</summary>
    public virtual void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        if (m_assets is not null)
        {
            foreach (AssetDataInfo asset in m_assets)
                DownloadScheduler.Instance.RemoveRequest(asset.GetFileNameWithSubPath(), this);
        }
        // A restart recounts the files; nothing finished meanwhile may be counted twice.
        m_downloading.Clear();
    }

    public virtual void OnDownloadStart(RetryDownloaderWork download) => m_downloading.Add(download);

    public virtual void OnDownloadCompleted(ErrorCode code, string msg, object? data)
    {
        if (IsFinish)
            return;
        m_finish++;
        if (!Helper.IsSuccess((int)code))
        {
            Stop();
            OnCompleted(code, msg, data);
            return;
        }
        if (data is RetryDownloaderWork download)
            m_finishBytes += download.TotalLength;
        if (IsRunning && m_finish >= m_total)
            OnCompleted(ErrorCode.SUCCESS, string.Empty, null);
    }

    public virtual void OnProgress(long finishBytes)
    {
        float overall = 0f;
        float reported = 0f;
        if (m_totalBytes >= 1)
        {
            overall = Fraction(finishBytes, m_totalBytes);
            long missing = m_totalBytes - m_lastDownloadedBytes;
            // Files whose listed sizes sum to 0 have no byte fraction: their count stands in.
            reported = missing > 0 ? Fraction(finishBytes - m_lastDownloadedBytes, missing) : Fraction(m_finish, m_total);
        }
        if (Math.Abs(overall - m_progress) <= 1e-5f)
            return;
        m_progress = overall;
        m_onProgress?.Invoke(reported, m_needDownloadSize);
    }

    public virtual void OnCompleted(ErrorCode code, string msg, object? data)
    {
        IsFinish = true;
        IsRunning = false;
        m_onCompleted?.Invoke(code, msg, data);
    }

    public void AddCallback(CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted)
    {
        if (onProgress is not null)
            m_onProgress += onProgress;
        if (onCompleted is not null)
            m_onCompleted += onCompleted;
    }

    public void RemoveCallback(CallbackDefine.DownloadProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted)
    {
        if (onProgress is not null)
            m_onProgress -= onProgress;
        if (onCompleted is not null)
            m_onCompleted -= onCompleted;
    }

    public void ClearCallback()
    {
        m_onProgress = null;
        m_onCompleted = null;
    }

    /// <summary>Counts the present files and queues the rest; completes with <c>UP_OF_DATE</c> at once when nothing is missing.</summary>
    protected void StartFiles()
    {
        IsRunning = true;
        m_finish = 0;
        m_progress = -1f;
        m_totalBytes = m_finishBytes = 0;
        if (m_assets is not null && m_assets.Length > 0)
        {
            m_total = m_assets.Length;
            foreach (AssetDataInfo asset in m_assets)
            {
                m_totalBytes += asset.size;
                if (asset.IsFileExist())
                {
                    m_finish++;
                    m_finishBytes += asset.size;
                }
                else
                {
                    DownloadScheduler.Instance.AddRequest(m_group, asset.GetFileNameWithSubPath(), asset.code, this, Priority, asset.size);
                }
            }
        }
        m_lastDownloadedBytes = m_finishBytes;
        m_size = AssetHelper.ToMB(m_totalBytes);
        m_needDownloadSize = AssetHelper.ToMB(m_totalBytes - m_finishBytes);
        if (m_finish >= m_total)
            OnCompleted(ErrorCode.UP_OF_DATE, string.Empty, null);
    }

    // A task that has fallen idle pushes its own next file past the queue's limit.
    private void StartNextOwnFile()
    {
        if (m_assets is null)
            return;
        while (m_currentIndex < m_assets.Length)
        {
            AssetDataInfo asset = m_assets[m_currentIndex++];
            if (DownloadScheduler.Instance.StartRequest(asset.GetFileNameWithSubPath()))
                return;
        }
    }

    private static float Fraction(long part, long whole) => whole <= 0 ? 0f : Math.Clamp((float)part / whole, 0f, 1f);

    internal static void ResetIds() => ms_id = 0;
}
