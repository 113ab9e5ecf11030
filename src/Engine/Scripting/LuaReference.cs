namespace Engine.Scripting;

/// <summary>
/// A Lua value kept alive from .NET through the registry. Disposing (or losing the last .NET reference)
/// only queues the slot; the runtime frees it on the main thread at its after-frame step, so neither
/// a finalizer thread nor a foreign thread ever touches the Lua state. References of a disposed runtime are dead.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int m_disposed;

    internal LuaReference(LuaRuntime runtime, int reference)
    {
        Runtime = runtime;
        Reference = reference;
    }

    ~LuaReference() => Runtime.DropReference(Reference);

    public LuaRuntime Runtime { get; }

    internal int Reference { get; }

    /// <summary>False once disposed or once its runtime has been disposed.</summary>
    public bool IsAlive => m_disposed == 0 && !Runtime.IsDisposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
            return;
        Runtime.DropReference(Reference);
        GC.SuppressFinalize(this);
    }

    internal void Push(LuaState L) => L.RawGetInteger(LuaRegistry.Index, Reference);
}
