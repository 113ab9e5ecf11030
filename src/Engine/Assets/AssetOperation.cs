namespace Engine.Assets;

/// <summary>
/// An asynchronous bundle open or asset read: the work runs on a worker, the result is
/// applied and <see cref="Completed"/> raised on the main thread. <see cref="FinishNow"/>
/// waits for the worker and completes inside the call; <see cref="Cancel"/> drops the result.
/// </summary>
public abstract class AssetOperation
{
    private Action<AssetOperation>? m_completed;
    private Task<object?>? m_task;
    private int m_generation;

    public bool IsDone { get; private protected set; }

    public bool IsCancelled { get; private protected set; }

    /// <summary>Empty on success; otherwise what went wrong.</summary>
    public string Error { get; private protected set; } = "";

    /// <summary>The operation failed because the data itself is damaged (a <see cref="BundleFormatException"/>), not because it could not be read.</summary>
    public bool IsDataDamaged { get; private set; }

    /// <summary>Raised once on the main thread when the operation completes; a handler added after completion runs at once.</summary>
    public event Action<AssetOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) Invoke(value);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    private protected void Start(Func<object?> work)
    {
        m_generation = AssetSystem.Generation;
        m_task = Task.Run(work);
        m_task.ContinueWith(_ => Engine.Scene.MainThreadQueue.Post(Settle), TaskScheduler.Default);
    }

    /// <summary>Main thread: turns the worker's result (null after a fault) into the operation's result.</summary>
    private protected abstract void Apply(object? result);

    /// <summary>Main thread: frees a result nobody wants any more.</summary>
    private protected virtual void Discard(object result) { }

    public void FinishNow()
    {
        if (IsDone || IsCancelled || m_task is null) return;
        try
        {
            m_task.Wait();
        }
        catch (AggregateException)
        {
            // The fault is reported through Error by Settle.
        }
        Settle();
    }

    public void Cancel()
    {
        if (IsDone || IsCancelled) return;
        IsCancelled = true;
        // The posted Settle discards the result once the worker is done.
    }

    private void Settle()
    {
        if (IsDone || m_task is null || !m_task.IsCompleted) return;
        // A result that arrives after the engine was reset belongs to nobody.
        if (m_generation != AssetSystem.Generation) IsCancelled = true;
        if (IsCancelled)
        {
            if (m_task.IsCompletedSuccessfully && m_task.Result is { } unwanted)
            {
                IsDone = true;
                Discard(unwanted);
            }
            return;
        }
        IsDone = true;
        if (m_task.IsFaulted)
        {
            Exception fault = m_task.Exception!.GetBaseException();
            Error = fault.Message;
            IsDataDamaged = fault is BundleFormatException;
            Apply(null);
        }
        else
        {
            try
            {
                Apply(m_task.Result);
            }
            catch (Exception e)
            {
                Error = e.Message;
            }
        }
        RaiseCompleted();
    }

    private protected void RaiseCompleted()
    {
        var handlers = m_completed;
        m_completed = null;
        if (handlers is null) return;
        foreach (Action<AssetOperation> handler in handlers.GetInvocationList()) Invoke(handler);
    }

    private void Invoke(Action<AssetOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "asset operation completion");
        }
    }
}
