using System.Globalization;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// One step of the launch sequence: a work runner that reports progress and, once per run of its
/// <see cref="Action"/>, completion with the reload flag (the content on disk changed). A failure records its
/// code and message and shows the step's popup; nothing gives up by itself. Main thread only.
/// </summary>
public class LaunchTaskBase : WorkManagerBase
{
    protected Action<bool>? m_onDone;
    protected Action<float>? m_onProgress;
    protected ErrorCode m_Error;
    protected string m_ErrorDes = string.Empty;
    protected int m_retryTime;

    // Completion is reported at most once per run of Action, whichever of its paths ends it.
    private int m_actionRun;
    private int m_completedRun = -1;

    public virtual string TaskTitle => "LaunchTaskBase";

    public ErrorCode Error => m_Error;

    public string ErrorDescription => m_ErrorDes;

    public int RetryTime => m_retryTime;

    public virtual void Start(Action<bool>? onDone, Action<float>? onProgress)
    {
        m_onDone = onDone;
        m_onProgress = onProgress;
        m_Error = ErrorCode.SUCCESS;
        Action();
    }

    public virtual void Action()
    {
        m_actionRun++;
        CleanWork();
    }

    public virtual void Retry()
    {
        m_retryTime++;
        Action();
    }

    public override void OnWorkDone()
    {
        if (m_Error != ErrorCode.SUCCESS)
            Debuger.LogError(string.Format(CultureInfo.InvariantCulture, "{0} error:{1}", TaskTitle, m_ErrorDes));
    }

    /// <summary>Whether the preference text under <paramref name="key"/> (empty when absent) equals <paramref name="value"/>.</summary>
    public static bool IsValueEqualPrefs(string key, string value) =>
        string.Equals(PreferenceStore.GetString(key, string.Empty), value, StringComparison.Ordinal);

    protected void Complete(bool isNeedReload)
    {
        if (m_completedRun == m_actionRun)
            return;
        m_completedRun = m_actionRun;
        m_onDone?.Invoke(isNeedReload);
    }

    protected void Fail(ErrorCode code, string message)
    {
        m_Error = code;
        m_ErrorDes = message ?? string.Empty;
        IsFail = true;
        Debuger.LogError(string.Format(CultureInfo.InvariantCulture, "launch step {0} failed: {1} {2}", GetType().Name, code, m_ErrorDes));
    }

    protected void ReportProgress(float progress) => m_onProgress?.Invoke(progress);

    // Every run of a step, retries and restarts too, is in the log.
    protected static void TraceStep(string step)
    {
        Engine.EngineLog.Info($"launch step: {step}");
        SDKTraceDataHelper.TraceData_Launch(step);
    }
}
