/*
 * Joins two independent downloads, the patch and the split list, into one completion callback.
 * Start asks for the split list, then either reads the patch list from disk or requests it from
 * DownloadScheduler; both ways lead to CheckAndDownload, which hands the records to the base
 * task's file download. OnCompleted and OnDownloadSplitManifest each store their result, and
 * whichever comes second calls Report.
 */
namespace Veltrane.GameFramework;

/// <summary>
/// The task of the patch list of the server's content version: fetches the list when it is not on disk, then its
/// missing files, and completes only once the split list's download (asked for at the start) has finished too.
/// A patch failure is reported with its own code; otherwise a split failure is, and else the patch's result
/// (<c>SUCCESS</c> when either step fetched something).
/// </summary>
public sealed class DownloadPatchTask : DownloadTask
{
    /// <summary>
    /// True while the patch list itself is being fetched; it tells OnDownloadCompleted and Stop
    /// whether the request concerns the list or a patch file.
    /// </summary>
    private bool m_isManifest;
    private bool m_splitManifestFinish;
    private ErrorCode m_splitManifestCode;
    private string m_splitManifestErrorMsg = string.Empty;
    private bool m_patchFinish;
    private ErrorCode m_code;
    private string m_errorMsg = string.Empty;
    private object? m_data;

    public DownloadPatchTask()
    {
        m_group = ConstDefine.VERSION_PATCH;
    }

    /// <summary>
    /// Stop rebuilds this name to find the request Start made, so curResVersion must not change
    /// between the two.
    /// </summary>
    private static string ManifestName => AssetHelper.GetVersionManifestName(ConstDefine.VERSION_PATCH, HotFixConfig.curResVersion);

    public override void Start()
    {
        if (IsRunning)
            return;
        IsRunning = true;
        // Both flags are cleared before the split list is asked for, because its callback can run
        // at once, as it does below when there is no AssetModule; clearing them later would lose
        // that result.
        m_patchFinish = false;
        m_splitManifestFinish = false;
        if (AssetModule.Instance is { } assets)
            assets.DownloadSplitManifest(OnDownloadSplitManifest);
        else
            OnDownloadSplitManifest(ErrorCode.UP_OF_DATE, string.Empty, null);
        if (File.Exists(AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_PATCH, HotFixConfig.curResVersion)))
        {
            m_isManifest = false;
            CheckAndDownload();
        }
        else
        {
            m_isManifest = true;
            DownloadScheduler.Instance.AddRequest(ConstDefine.VERSION_PATCH, ManifestName, string.Empty, this, LoadPriority.HIGH);
        }
    }

    public override void Stop()
    {
        if (IsRunning && m_isManifest)
            DownloadScheduler.Instance.RemoveRequest(ManifestName, this);
        base.Stop();
    }

    public override void OnDownloadCompleted(ErrorCode code, string msg, object? data)
    {
        if (!m_isManifest)
        {
            base.OnDownloadCompleted(code, msg, data);
            return;
        }
        // Cleared before the files start, since their completions arrive through this same method
        // and would otherwise be taken for the list's.
        m_isManifest = false;
        m_downloading.Clear();
        if (Helper.IsSuccess((int)code))
            CheckAndDownload();
        else
            OnCompleted(code, msg, data);
    }

    public override void OnCompleted(ErrorCode code, string msg, object? data)
    {
        // Stores the result before testing the other flag, so that Report finds both outcomes
        // filled in, even when the split list finished first.
        m_patchFinish = true;
        m_code = code;
        m_errorMsg = msg;
        m_data = data;
        IsRunning = false;
        if (m_splitManifestFinish)
            Report();
    }

    private void OnDownloadSplitManifest(ErrorCode code, string msg, object? data)
    {
        m_splitManifestFinish = true;
        m_splitManifestCode = code;
        m_splitManifestErrorMsg = msg;
        if (m_patchFinish)
            Report();
    }

    private void CheckAndDownload()
    {
        string path = AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_PATCH, HotFixConfig.curResVersion);
        // An unreadable list ends the patch half with ERROR and the reader's message, but the
        // report still waits for the split list.
        if (!PatchList.TryRead(path, out List<AssetDataInfo> records, out string fault))
        {
            OnCompleted(ErrorCode.ERROR, fault, null);
            return;
        }
        SetData(records.ToArray());
        StartFiles();
    }

    private void Report()
    {
        // Keeps the callback from being invoked a second time once a result has been reported.
        if (IsFinish)
            return;
        ErrorCode code = m_code;
        string msg = m_errorMsg;
        // A patch failure keeps its own code even if the split list failed too; the split failure
        // shows only when the patch succeeded.
        if (Helper.IsSuccess((int)code) && !Helper.IsSuccess((int)m_splitManifestCode))
        {
            code = m_splitManifestCode;
            msg = m_splitManifestErrorMsg;
        }
        else if (Helper.IsSuccess((int)code) && m_splitManifestCode == ErrorCode.SUCCESS)
        {
            // Lifts any other successful patch code to SUCCESS because the split list was fetched;
            // message and data remain the patch's.
            code = ErrorCode.SUCCESS;
        }
        // The state is settled before the callback, so a listener that inspects the task sees it
        // finished.
        IsFinish = true;
        IsRunning = false;
        m_onCompleted?.Invoke(code, msg, m_data);
    }
}
