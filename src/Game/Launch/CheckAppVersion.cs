using System.Text;

namespace Veltrane.GameFramework;

/// <summary>
/// Launch step 1: asks the version service whether the app and its content are current. A maintenance notice
/// or a forced update holds the launch on its view; otherwise the step reports whether the server's content is newer.
/// </summary>
public sealed class CheckAppVersion : LaunchTaskBase
{
    public const int BaseTimeoutSeconds = 10;
    public const int TimeoutStepSeconds = 3;

    private byte[]? m_data;

    public override string TaskTitle => "lang_updatever";

    /// <summary>The version query's time-out: 10 seconds, 3 more after each retry.</summary>
    public int TimeoutSeconds => BaseTimeoutSeconds + TimeoutStepSeconds * m_retryTime;

    public override void Action()
    {
        TraceStep(nameof(CheckAppVersion));
        base.Action();
        ConfigData config = ConfigData.Instance;
        if (!config.AssetBundleMode || (!config.EnableHotFix && !config.EnableAssetSplit))
        {
            Complete(false);
            return;
        }
        m_data = null;
        // A fallback address found by an earlier check is not kept.
        HotFixConfig.WebUrl = HotFixConfig.WebUrl_Or;
        AddWork(new HttpGetAppVersion(HotFixConfig.AppConfigUrl, HotFixConfig.WebUrl_CDN, TimeoutSeconds));
        StartWork();
    }

    public override void OnChildWorkProgress(float progress) => ReportProgress(progress);

    public override void OnChildWorkDone(ErrorCode code, string msg, object? data)
    {
        base.OnChildWorkDone(code, msg, data);
        m_Error = code;
        if (code != ErrorCode.SUCCESS)
        {
            Fail(code, msg);
            LaunchManager.ShowError(popup => popup.ShowNetWorkError(Retry), Retry);
            return;
        }
        m_data = data as byte[];
    }

    public override void OnWorkDone()
    {
        base.OnWorkDone();
        try
        {
            if (!HotFixConfig.ParseAppVersionJson(Encoding.UTF8.GetString(m_data ?? [])))
                LaunchManager.ShowError(popup => popup.ShowNetWorkError(Retry), Retry);
            else if (HotFixConfig.isMaintainNotice)
                HoldOnMaintenance();
            else if (HotFixConfig.isForceUpdateApp)
                UIModule.Instance?.OpenView(ViewID.UPDATENOTICE);
            else
                Complete(HotFixConfig.resVersion < HotFixConfig.curResVersion);
        }
        catch (Exception e)
        {
            // A reply that breaks the reading is treated as a rejected one: the player can try again.
            Debuger.LogError(e.Message);
            LaunchManager.ShowError(popup => popup.ShowNetWorkError(Retry), Retry);
        }
    }

    private void HoldOnMaintenance()
    {
        UIModule? views = UIModule.Instance;
        views?.OpenView(ViewID.MAINTAINNOTICE);
        if (views?.GetOrCreateView(ViewID.MAINTAINNOTICE, false) is not MainTainNoticeView notice)
            return;
        notice.SetIsForceUpdateApp(HotFixConfig.isForceUpdateApp);
        notice.SetReStartAction(Action);
        ConfigData config = ConfigData.Instance;
        if (config.Release == ReleaseType.TEST && !config.IsInnerTest)
            notice.SetSkipAction(Complete, HotFixConfig.resVersion < HotFixConfig.curResVersion);
    }
}
