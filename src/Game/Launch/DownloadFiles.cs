/*
 * Runs a batch of downloads by polling: no file starts before Update is called. Each call advances
 * the running downloads, restarts those that failed with tries left, fills free slots from the
 * queue, and reports progress. A name moves from m_queue to m_running and ends in m_done or
 * m_failed, unless Dispose drops it first. The batch completes when both lists are empty.
 */
using System.Globalization;

namespace Veltrane.GameFramework;

/// <summary>
/// A batch of files fetched from "{base}data/{name}" into "{savePath}/{name}" over <see cref="DownloaderWork"/>,
/// at most <c>thread</c> at once, each tried up to <see cref="RETRY_COUNT"/> times. Completes with <c>ERROR</c>
/// when any file failed, else <c>SUCCESS</c>.
/// </summary>
public sealed class DownloadFiles : WorkBase
{
    public const int RETRY_COUNT = 3;

    private readonly string m_savePath;
    private readonly int m_thread;
    private readonly List<string> m_queue = new();
    private readonly List<(DownloaderWork Work, string Name, int Attempt)> m_running = new();
    /// <summary>
    /// The counters are not reset when a batch completes: names added later raise the same total,
    /// and an earlier failure still makes the next result ERROR.
    /// </summary>
    private int m_total;
    private int m_done;
    private int m_failed;

    public DownloadFiles(string savePath, IEnumerable<string> files, int thread)
    {
        m_savePath = savePath;
        // With a limit of zero, no file would ever start and a queued batch would never complete.
        m_thread = Math.Max(1, thread);
        foreach (string file in files)
            Add(file);
    }

    /// <summary>Queues a file name not queued yet; the batch is unfinished again.</summary>
    public void Add(string path)
    {
        if (m_queue.Contains(path, StringComparer.Ordinal))
            return;
        m_queue.Add(path);
        m_total++;
        IsFinish = false;
    }

    public override void Update()
    {
        if (IsFinish)
            return;
        float running = 0f;
        // Walks backwards because finished entries are removed by index and retries are appended
        // at the end; a retry is first advanced on the next Update.
        for (int i = m_running.Count - 1; i >= 0; i--)
        {
            var (work, name, attempt) = m_running[i];
            work.Update();
            if (!work.IsFinish)
            {
                running += work.Progress;
                continue;
            }
            work.Dispose();
            m_running.RemoveAt(i);
            // With RETRY_COUNT at 3, failures of attempts 0 and 1 start the file again, and a
            // failure of attempt 2 counts it as failed.
            if (Helper.IsSuccess((int)work.ErrorCode))
                m_done++;
            else if (attempt + 1 < RETRY_COUNT)
                Start(name, attempt + 1);
            else
                m_failed++;
        }
        while (m_running.Count < m_thread && m_queue.Count > 0)
        {
            string name = m_queue[0];
            m_queue.RemoveAt(0);
            Start(name, 0);
        }
        // Failed files count as handled, so the bar can still reach 1. With 4 files, 2 done and 1
        // running at 0.5, it shows 2.5 / 4 = 0.625. An empty batch shows 1 and completes with
        // SUCCESS.
        OnProgress(m_total == 0 ? 1f : Math.Clamp((running + m_done + m_failed) / m_total, 0f, 1f));
        if (m_queue.Count == 0 && m_running.Count == 0)
            OnCompleted(m_failed > 0 ? ErrorCode.ERROR : ErrorCode.SUCCESS, string.Empty, null);
    }

    public override void Dispose()
    {
        IsFinish = true;
        foreach (var (work, _, _) in m_running)
            work.Dispose();
        m_running.Clear();
        m_queue.Clear();
        base.Dispose();
    }

    private void Start(string name, int attempt)
    {
        // A rejected name fails at once, without retries. It takes no slot in m_running, so the
        // loop in Update goes on to the next name.
        if (!PathConfinement.TryCombine(m_savePath, name, out string target))
        {
            Debuger.LogError("DownloadFiles: \"" + name + "\" leaves " + m_savePath + "; skipped");
            m_failed++;
            return;
        }
        string url = string.Format(CultureInfo.InvariantCulture, "{0}data/{1}", HotFixConfig.GetHotFixUrl(attempt), RetryDownloaderWork.EscapePath(name));
        var work = new DownloaderWork(url, target, string.Empty);
        m_running.Add((work, name, attempt));
        work.Run();
    }
}
