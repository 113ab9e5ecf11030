using System.Globalization;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The download queue: one download per relative path, shared by every task that wants the file; requests wait
/// in three first-in-first-out lists by priority and start while fewer than <see cref="ConfigData.DownloadThread"/>
/// downloads run. Main thread only; completions run inside <see cref="UpdateDownloading"/>.
/// </summary>
public sealed class DownloadScheduler : Singleton<DownloadScheduler>
{
    public const string LogSeparator = "----------按请求顺序排序----------";

    private readonly Dictionary<string, RequestData> m_requests = new(StringComparer.Ordinal);
    private readonly List<RequestData>[] m_priorityRequests = [new(), new(), new()];
    private readonly List<RetryDownloaderWork> m_downloading = new();
    private readonly Dictionary<string, int> m_requestLogs = new(StringComparer.Ordinal);

    private DownloadScheduler()
    {
    }

    /// <summary>Downloads running now, in start order.</summary>
    public IReadOnlyList<RetryDownloaderWork> Downloading => m_downloading;

    public bool IsRequestOverload => m_downloading.Count >= 2 * ConfigData.Instance.DownloadThread;

    /// <summary>Whether a request of the path waits in the queue.</summary>
    public bool IsQueued(string path) => m_requests.ContainsKey(path);

    /// <summary>The running download of the path, or null.</summary>
    public RetryDownloaderWork? FindDownloading(string path)
    {
        foreach (RetryDownloaderWork download in m_downloading)
        {
            if (string.Equals(download.Path, path, StringComparison.Ordinal))
                return download;
        }
        return null;
    }

    /// <summary>Joins a running download of the path, or queues the task on a request of the path (<paramref name="listedSize"/>: the version list's size of the file, 0 for none).</summary>
    public void AddRequest(string groupName, string path, string code, DownloadTask task, LoadPriority priority, long listedSize = 0)
    {
        if (ConfigData.Instance.Release == ReleaseType.TEST)
            m_requestLogs.TryAdd(path, m_requestLogs.Count);
        if (FindDownloading(path) is { } running)
        {
            task.OnDownloadStart(running);
            running.AddCallback(null, task.OnDownloadCompleted);
            return;
        }
        if (m_requests.TryGetValue(path, out RequestData? request))
        {
            if (priority < request.priority)
            {
                m_priorityRequests[(int)request.priority].Remove(request);
                request.priority = priority;
                m_priorityRequests[(int)priority].Add(request);
            }
            request.tasks.Add(task);
            return;
        }
        request = new RequestData(groupName, path, code, priority, listedSize);
        request.tasks.Add(task);
        m_requests.Add(path, request);
        m_priorityRequests[(int)priority].Add(request);
    }

    /// <summary>Takes over a download its owner has started, so that it is advanced, counted and joinable.</summary>
    public void AddRequest(RetryDownloaderWork downloader) => m_downloading.Add(downloader);

    /// <summary>Withdraws one task from the path; a running download goes on for its other listeners.</summary>
    public void RemoveRequest(string path, DownloadTask task)
    {
        if (FindDownloading(path) is { } running)
        {
            running.RemoveCallback(null, task.OnDownloadCompleted);
            return;
        }
        if (!m_requests.TryGetValue(path, out RequestData? request))
            return;
        request.tasks.Remove(task);
        if (request.tasks.Count == 0)
            Forget(request);
    }

    /// <summary>
    /// Advances every running download and drops the finished ones. Completion callbacks may add, start or stop
    /// downloads meanwhile: a download is advanced only while it is still in the list.
    /// </summary>
    public void UpdateDownloading()
    {
        if (m_downloading.Count == 0)
            return;
        RetryDownloaderWork[] pass = m_downloading.ToArray();
        foreach (RetryDownloaderWork download in pass)
        {
            if (!m_downloading.Contains(download))
                continue;
            try
            {
                download.Update();
            }
            catch (Exception e)
            {
                Debuger.LogException(e, "download " + download.Path);
            }
            if (download.IsFinish && m_downloading.Remove(download))
                download.Dispose();
        }
    }

    public void StartNewDownloading()
    {
        while (m_downloading.Count < ConfigData.Instance.DownloadThread && PopReqeust() is { } request)
            StartRequest(request);
    }

    public void Update()
    {
        UpdateDownloading();
        StartNewDownloading();
    }

    /// <summary>Starts the queued request of the path now, past the limit; false when none is queued.</summary>
    public bool StartRequest(string path)
    {
        if (!m_requests.TryGetValue(path, out RequestData? request))
            return false;
        Forget(request);
        StartRequest(request);
        return true;
    }

    /// <summary>Forgets every request and disposes every running download; no callback is called.</summary>
    public void StopAll()
    {
        m_requests.Clear();
        foreach (List<RequestData> list in m_priorityRequests)
            list.Clear();
        RetryDownloaderWork[] running = m_downloading.ToArray();
        m_downloading.Clear();
        foreach (RetryDownloaderWork download in running)
            download.Dispose();
    }

    /// <summary>Writes the request log (test builds) to <paramref name="path"/>, or to a time-stamped file in the data folder.</summary>
    public void DumpRequestLogs(string path)
    {
        if (m_requestLogs.Count == 0)
            return;
        var builder = StringBuilderPool.Get(m_requestLogs.Count * 64);
        builder.Append("Dump Request. Count = ").Append(m_requestLogs.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (string logged in m_requestLogs.Keys.Order(StringComparer.Ordinal))
            builder.Append(logged).Append('\n');
        builder.Append(LogSeparator).Append('\n');
        foreach (var entry in m_requestLogs.OrderBy(e => e.Value))
            builder.Append(entry.Key).Append('\n');
        if (string.IsNullOrEmpty(path))
            path = string.Format(CultureInfo.InvariantCulture, "{0}/download_{1}.txt", Application.DataFolder,
                DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture));
        FileHelper.SaveTextToFile(builder.Return(), path);
    }

    private RequestData? PopReqeust()
    {
        foreach (List<RequestData> list in m_priorityRequests)
        {
            if (list.Count == 0)
                continue;
            RequestData request = list[0];
            Forget(request);
            return request;
        }
        return null;
    }

    private void Forget(RequestData request)
    {
        m_priorityRequests[(int)request.priority].Remove(request);
        m_requests.Remove(request.path);
    }

    private void StartRequest(RequestData request)
    {
        var download = new RetryDownloaderWork(request.groupName, request.path, request.code, request.listedSize);
        foreach (DownloadTask task in request.tasks)
        {
            task.OnDownloadStart(download);
            download.AddCallback(null, task.OnDownloadCompleted);
        }
        m_downloading.Add(download);
        download.Run();
    }

    public sealed class RequestData(string groupName, string path, string code, LoadPriority priority, long listedSize = 0)
    {
        public readonly long listedSize = listedSize;
        public readonly string groupName = groupName;
        public readonly string path = path;
        public readonly string code = code;
        public LoadPriority priority = priority;
        public readonly List<DownloadTask> tasks = new();
    }
}
