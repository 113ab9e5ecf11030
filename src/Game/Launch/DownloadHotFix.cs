using System.Globalization;

namespace Veltrane.GameFramework;

/// <summary>
/// Launch step 3: downloads the content patch with its progress in the launch screen's title, then makes the
/// server's content version the local one and reads its split list. Without hot update it only starts fetching
/// the split list.
/// </summary>
public sealed class DownloadHotFix : LaunchTaskBase
{
    public override string TaskTitle => "lang_updating";

    public override void Action()
    {
        TraceStep("DownloadHotFixVersion");
        base.Action();
        ConfigData config = ConfigData.Instance;
        AssetModule? assets = AssetModule.Instance;
        if (config.EnableHotFix && config.AssetBundleMode && assets is not null)
        {
            assets.DownloadPatch(OnProgress, OnCompleted);
            return;
        }
        assets?.DownloadSplitManifest(null);
        Complete(false);
    }

    private void OnProgress(float progress, float size)
    {
        if (float.IsNaN(progress) || float.IsNaN(size))
            return;
        LaunchManager.LaunchPanel?.SetTitle(LaunchLanguage.Format("loading_tips_2",
            DownloadSizeText.Format(size * progress, size), DownloadSizeText.Format(size), F2(progress * 100)));
        ReportProgress(progress);
    }

    private void OnCompleted(ErrorCode code, string msg, object? data)
    {
        if (!Helper.IsSuccess((int)code))
        {
            Fail(code, msg);
            LaunchManager.ShowError(popup => popup.ShowHotFixError(Action), Action);
            return;
        }
        HotFixConfig.resVersion = HotFixConfig.curResVersion;
        // The next step offers the split content: it must be that of the version just stored.
        AssetModule.Instance?.InitSplit();
        Complete(code == ErrorCode.SUCCESS);
    }

    private static string F2(float value) => value.ToString("f2", CultureInfo.InvariantCulture);
}
