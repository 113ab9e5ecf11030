/*
 * Runs as a chain of callbacks once the offer is shown. Action either completes the step at once
 * or hands EnterGame and StartDownloadBackground to the popup and returns with the step still
 * open. From then on a button press or the download's own result ends it: EnterGame and a
 * successful OnCompleted both clean up, then complete. BackgroupId links these paths, holding the
 * id of the started download, with 0 meaning none.
 */
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// Launch step 4: offers the split content for download when the player asked to be offered it. The download
/// runs in the background with its progress in the launch screen's title; entering the game from the screen or
/// the popup ends it. The step never asks for a reload.
/// </summary>
public sealed class DownloadSplitAsset : LaunchTaskBase
{
    public int BackgroupId;

    public override string TaskTitle => "lang_updating";

    public override void Action()
    {
        TraceStep(nameof(DownloadSplitAsset));
        base.Action();
        ConfigData config = ConfigData.Instance;
        float size = 0f;
        // The size query runs last and fills size only if reached; without an AssetModule the
        // comparison with true fails and the step completes.
        if (PreferenceStore.GetInt(PrefsKeyDefine.NEED_CHECK_SPLIT_ASSET, 0) > 0 && config.EnableAssetSplit && config.AssetBundleMode
            && AssetModule.Instance?.IsNeedBackgroundDownload(out size) == true)
        {
            float offered = (float)Math.Round(size, 2);
            LaunchManager.ShowTip(popup => popup.ShowDownloadSplitAsset(offered, EnterGame, StartDownloadBackground),
                () => EnterGame("EnterGame_PopupView"));
            return;
        }
        Complete(false);
    }

    private void EnterGame(string button)
    {
        SDKTraceDataHelper.TraceData_LaunchSplitAssetDownloadBtnClick(button);
        CleanBackgroundTask();
        Complete(false);
    }

    private void StartDownloadBackground(string button)
    {
        SDKTraceDataHelper.TraceData_LaunchSplitAssetDownloadBtnClick(button);
        LaunchManager.LaunchPanel?.ShowEnterGame(EnterGame);
        BackgroupId = AssetModule.Instance?.DownloadBackground(OnProgress, OnCompleted) ?? 0;
    }

    private void CleanBackgroundTask()
    {
        if (BackgroupId == 0)
            return;
        AssetModule? assets = AssetModule.Instance;
        // Callbacks go first, so nothing the cancelling reports can reach OnCompleted and raise
        // the error popup.
        assets?.GetTask(BackgroupId)?.ClearCallback();
        assets?.CancelTask(BackgroupId);
        BackgroupId = 0;
    }

    private void OnProgress(float progress, float size)
    {
        if (float.IsNaN(progress) || float.IsNaN(size))
            return;
        // With size 200 and progress 0.25 this shows 50.00 of 200.00 in megabytes; with 0.5 and
        // 0.5, 256.00 of 512.00 in kilobytes.
        LaunchManager.LaunchPanel?.SetTitle(LaunchLanguage.Format("download_tips_04", DownloadSizeText.Format(size * progress, size), DownloadSizeText.Format(size)));
        ReportProgress(progress);
    }

    private void OnCompleted(ErrorCode code, string msg, object? data)
    {
        // UP_OF_DATE passes too, as its value 1 is below 100.
        if (Helper.IsSuccess((int)code))
        {
            SDKTraceDataHelper.TraceData_SplitAssetDownloadSuccess("Launch");
            CleanBackgroundTask();
            Complete(false);
            return;
        }
        Fail(code, msg);
        // FILE_CHECK_FAILED, for one, gets the general text. BackgroupId keeps the failed id until
        // a retry overwrites it or EnterGame clears it.
        string content = code switch
        {
            ErrorCode.TIME_OUT => "download_tips_06",
            ErrorCode.IO_EXCEPTION => "download_tips_05",
            _ => "download_tips_07",
        };
        LaunchManager.ShowError(popup => popup.ShowDownloadSplitAssetError(content, EnterGame, StartDownloadBackground),
            () => StartDownloadBackground("Download_Error"));
    }
}
