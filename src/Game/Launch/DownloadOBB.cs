/*
 * Fetches one expansion file named after the version code and bundle id, or ends the step with
 * false when the build does not call for it. Action works out target and address and queues the
 * download; OnChildWorkDone then restarts the activity or offers a retry.
 */
using System.Globalization;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The expansion-file step of builds whose content ships beside the package. The launch sequence does not queue
/// it; it is kept for builds that do. A downloaded file restarts the activity.
/// </summary>
public sealed class DownloadOBB : LaunchTaskBase
{
    public const string ExpansionSuffix = ".obb";

    /// <summary>
    /// Both stay empty until Action gets past its skip test, and each later run that does so
    /// rebuilds them.
    /// </summary>
    private string m_pathDst = string.Empty;
    private string m_pathURL = string.Empty;

    public override string TaskTitle => "lang_expandown";

    public string Target => m_pathDst;

    public string Address => m_pathURL;

    public override void Action()
    {
        TraceStep(nameof(DownloadOBB));
        base.Action();
        ConfigData config = ConfigData.Instance;
        // Downloading takes a split build, a RELEASE configuration and a package folder not ending
        // in .obb. Otherwise OnWorkDone is called directly, as no child work was queued.
        if (!config.ResourceSplit || config.Release != ReleaseType.RELEASE
            || Application.PackageFolder.EndsWith(ExpansionSuffix, StringComparison.Ordinal))
        {
            OnWorkDone();
            return;
        }
        // Version code 12 and bundle id com.example.game give main.12.com.example.game.obb.
        string fileName = string.Format(CultureInfo.InvariantCulture, "main.{0}.{1}.obb", config.VersionCode, config.BundleId);
        m_pathDst = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", AndroidHelper.FileHelper.GetObbPath(), fileName);
        // No slash is inserted here, unlike in the target path, so GetHotFixUrl has to supply the
        // trailing one.
        m_pathURL = string.Format(CultureInfo.InvariantCulture, "{0}{1}", HotFixConfig.GetHotFixUrl(m_retryTime), fileName);
        AddWork(new DownloaderWork(m_pathURL, m_pathDst, string.Empty));
        StartWork();
    }

    public override void OnChildWorkProgress(float progress) => ReportProgress(progress);

    public override void OnChildWorkDone(ErrorCode code, string msg, object? data)
    {
        base.OnChildWorkDone(code, msg, data);
        if (code != ErrorCode.SUCCESS)
        {
            Fail(code, msg);
            LaunchManager.ShowError(popup => popup.ShowObbError(Retry), Retry);
            return;
        }
        AndroidHelper.Utils.RestartActivity();
    }

    public override void OnWorkDone()
    {
        base.OnWorkDone();
        Complete(false);
    }
}
