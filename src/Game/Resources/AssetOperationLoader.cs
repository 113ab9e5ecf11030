using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>
/// A loader whose asynchronous read is one engine asset operation. A synchronous load while the
/// operation is pending finishes it at once; a completion that arrives after the loader was
/// cancelled, reset or finished synchronously is ignored.
/// </summary>
public abstract class AssetOperationLoader<TRequest> : Loader where TRequest : AssetOperation
{
    private TRequest? m_pending;

    protected AssetOperationLoader(LoaderType type) : base(type) { }

    public sealed override void Load(bool async)
    {
        base.Load(async);
        if (m_pending is not null)
        {
            if (async) return;
            var pending = TakePending()!;
            pending.FinishNow();
            Complete(pending);
            return;
        }
        Start(async);
    }

    /// <summary>Drops the pending operation without waiting for it; its completion will be ignored.</summary>
    public override void CancelLoad() => TakePending();

    public override void Reset()
    {
        CancelLoad();
        base.Reset();
    }

    /// <summary>Begins a new read: synchronously it completes the loader, asynchronously it hands its operation to <see cref="Track"/>.</summary>
    protected abstract void Start(bool async);

    /// <summary>Turns a finished operation into the loader's result.</summary>
    protected abstract void Complete(TRequest request);

    protected void Track(TRequest request)
    {
        m_pending = request;
        request.Completed += done =>
        {
            if (!ReferenceEquals(m_pending, done)) return;
            m_pending = null;
            Complete((TRequest)done);
        };
    }

    /// <summary>The pending operation, which from now on belongs to the caller.</summary>
    protected TRequest? TakePending()
    {
        var pending = m_pending;
        m_pending = null;
        return pending;
    }
}
