namespace Veltrane.GameFramework;

/// <summary>
/// One read of one path. Every caller of the path shares it: callbacks accumulate and are all
/// called, in arrival order, when the read completes.
/// </summary>
public abstract class Loader
{
    public delegate void LoadCallback(Loader loader, object? data);

    private readonly List<LoadCallback> m_callbacks = [];

    protected Loader(LoaderType type) => Type = type;

    public LoaderType Type { get; }
    public LoaderState State { get; private set; }
    public string Path { get; private set; } = "";
    public object? Param { get; protected set; }
    public object? Data { get; private set; }

    public virtual void Init(string path, object? param)
    {
        State = LoaderState.NONE;
        Path = path;
        Param = param;
    }

    public virtual void SetWaiting()
    {
        if (State == LoaderState.NONE) State = LoaderState.WAITING;
    }

    /// <summary>Starts (or, synchronously, finishes) the read; every kind calls this first.</summary>
    public virtual void Load(bool async) => State = LoaderState.LOADING;

    public virtual void CancelLoad() { }

    public virtual void Reset()
    {
        State = LoaderState.NONE;
        Data = null;
        m_callbacks.Clear();
    }

    public void AddCallback(LoadCallback? callback)
    {
        if (callback is not null) m_callbacks.Add(callback);
    }

    /// <summary>Stores the result and calls every callback; one that throws is logged and the others still run.</summary>
    public void OnLoadCompleted(object? data)
    {
        Data = data;
        State = LoaderState.FINISHED;
        var callbacks = m_callbacks.ToArray();
        m_callbacks.Clear();
        foreach (var callback in callbacks)
        {
            try
            {
                callback(this, data);
            }
            catch (Exception e)
            {
                Debuger.LogError($"Load callback for \"{Path}\" ({Type}) failed: {e}");
            }
        }
    }
}
