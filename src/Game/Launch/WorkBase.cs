namespace Veltrane.GameFramework;

/// <summary>
/// A unit of asynchronous work: started once with <see cref="Run"/>, polled with <see cref="Update"/> once per
/// frame on the main thread until it completes with a code, a message and a data object. Completion happens
/// at most once; later completions are ignored. <see cref="Dispose"/> may be called more than once.
/// </summary>
public class WorkBase : IDisposable
{
    protected CallbackDefine.ProgressHandler? m_onProgress;
    protected CallbackDefine.CompletedHandler? m_onCompleted;

    /// <summary>Last reported progress, 0 to 1.</summary>
    public float Progress { get; set; }

    public bool IsFinish { get; set; }

    public ErrorCode ErrorCode { get; set; } = ErrorCode.SUCCESS;

    public string ErrorMsg { get; set; } = string.Empty;

    public object? Data { get; set; }

    public virtual void Run()
    {
    }

    public virtual void Update()
    {
    }

    /// <summary>Drops both callback lists; subclasses release their own resources first, then call this.</summary>
    public virtual void Dispose()
    {
        m_onProgress = null;
        m_onCompleted = null;
    }

    /// <summary>Records the result, marks the work finished and tells the completion callbacks, synchronously.</summary>
    public virtual void OnCompleted(ErrorCode code, string msg, object? data)
    {
        if (IsFinish)
            return;
        CallbackDefine.CompletedHandler? callbacks = m_onCompleted;
        ErrorCode = code;
        ErrorMsg = msg;
        Data = data;
        IsFinish = true;
        callbacks?.Invoke(code, msg, data);
    }

    public virtual void OnProgress(float value)
    {
        Progress = value;
        m_onProgress?.Invoke(value);
    }

    public void AddCallback(CallbackDefine.ProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted)
    {
        if (onProgress is not null)
            m_onProgress += onProgress;
        if (onCompleted is not null)
            m_onCompleted += onCompleted;
    }

    public void RemoveCallback(CallbackDefine.ProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted)
    {
        if (onProgress is not null)
            m_onProgress -= onProgress;
        if (onCompleted is not null)
            m_onCompleted -= onCompleted;
    }
}
