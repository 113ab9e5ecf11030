namespace Veltrane.GameFramework;

/// <summary>
/// The one scheduler of every load: one loader per path (later callers join it), three
/// priority lists of waiting loaders, at most <c>ConfigData.LoadThread</c> running at once,
/// pools of recycled loaders per kind, and batched delivery of asynchronous callbacks.
/// Main thread only.
/// </summary>
public sealed class LoadScheduler : Singleton<LoadScheduler>
{
    private readonly Queue<Loader>[] m_loaderPools = new Queue<Loader>[(int)LoaderType.COUNT];
    private readonly List<Loader>[] m_priorityRequests = new List<Loader>[(int)LoadPriority.COUNT];
    private readonly Dictionary<string, Loader> m_loaders = new(StringComparer.Ordinal);
    private readonly List<Loader> m_loading = [];
    private readonly Queue<AsyncCallback> m_asyncCallbacks = new();
    private readonly Queue<AsyncCallback> m_asyncCallbackPool = new();

    private LoadScheduler()
    {
        for (int i = 0; i < m_loaderPools.Length; i++) m_loaderPools[i] = new Queue<Loader>();
        for (int i = 0; i < m_priorityRequests.Length; i++) m_priorityRequests[i] = [];
    }

    /// <summary>Loaders running now (started and not yet recycled).</summary>
    public int CurrentActiveCount => m_loading.Count;

    /// <summary>The loader registered under <paramref name="path"/> (then type and param are ignored), or a fresh one.</summary>
    public Loader CreateLoader(LoaderType type, string path, object? param)
    {
        if (m_loaders.TryGetValue(path, out var existing)) return existing;
        var loader = PopLoader(type);
        loader.Init(path, param);
        m_loaders.Add(path, loader);
        return loader;
    }

    public void Load(LoaderType type, string path, object? param, CallbackDefine.LoadHandler? onLoaded, bool async, LoadPriority priority) =>
        ExecuteLoader(CreateLoader(type, path, param), onLoaded, async, priority);

    /// <summary>A request whose caller hears of the result through <see cref="ExecuteCallback"/> (deferred when asynchronous).</summary>
    public void ExecuteLoader(Loader loader, CallbackDefine.LoadHandler? onLoaded, bool async, LoadPriority priority) =>
        ExecuteLoader(loader, onLoaded is null ? null : (_, data) => ExecuteCallback(onLoaded, data, async), async, priority);

    public void ExecuteLoader(Loader loader, Loader.LoadCallback? onLoaded, bool async, LoadPriority priority)
    {
        switch (loader.State)
        {
            case LoaderState.FINISHED:
                Call(onLoaded, loader, loader.Data);
                return;
            case LoaderState.NONE:
                loader.AddCallback(onLoaded);
                if (async)
                {
                    loader.SetWaiting();
                    m_priorityRequests[Index(priority)].Add(loader);
                }
                else
                {
                    LoadNow(loader);
                }
                return;
            case LoaderState.WAITING:
                loader.AddCallback(onLoaded);
                if (async)
                {
                    Promote(loader, priority);
                }
                else
                {
                    foreach (var list in m_priorityRequests) list.Remove(loader);
                    LoadNow(loader);
                }
                return;
            case LoaderState.LOADING:
                loader.AddCallback(onLoaded);
                if (!async)
                {
                    m_loading.Remove(loader);
                    LoadNow(loader);
                }
                return;
        }
    }

    /// <summary>Calls at once when synchronous; otherwise queues the call for the next <see cref="Update"/>.</summary>
    public void ExecuteCallback(CallbackDefine.LoadHandler? onLoaded, object? data, bool async)
    {
        if (onLoaded is null) return;
        if (!async)
        {
            DoCallback(onLoaded, data);
            return;
        }
        var record = m_asyncCallbackPool.Count > 0 ? m_asyncCallbackPool.Dequeue() : new AsyncCallback();
        record.onLoaded = onLoaded;
        record.data = data;
        m_asyncCallbacks.Enqueue(record);
    }

    /// <summary>Calls <paramref name="onLoaded"/> when given; a throwing callback is logged and does not reach the caller.</summary>
    public void DoCallback(CallbackDefine.LoadHandler? onLoaded, object? data)
    {
        if (onLoaded is null) return;
        try
        {
            onLoaded(data);
        }
        catch (Exception e)
        {
            Debuger.LogError($"Load callback failed: {e}");
        }
    }

    /// <summary>Once per frame: recycle finished loaders, start waiting ones, deliver queued callbacks.</summary>
    public void Update()
    {
        UpdateLoading();
        StartNewLoading();
        UpdateAsyncCallback();
    }

    /// <summary>Stops everything in flight; callbacks of cancelled loaders are never called, queued ones still are.</summary>
    public void Cancel()
    {
        foreach (var loader in m_loading.ToArray()) loader.CancelLoad();
        m_loading.Clear();

        foreach (var list in m_priorityRequests)
        {
            foreach (var loader in list)
            {
                if (loader.State == LoaderState.WAITING && loader.Type == LoaderType.BUNDLE_ASSET) BundleMgr.Instance.UnloadAsset(loader.Path, false);
            }
            list.Clear();
        }

        foreach (var loader in m_loaders.Values.ToArray())
        {
            if (loader.State == LoaderState.LOADING && loader.Type == LoaderType.BUNDLE_ASSET) BundleMgr.Instance.UnloadAsset(loader.Path, false);
            loader.Reset();
        }
        m_loaders.Clear();
        UpdateAsyncCallback();
    }

    /// <summary>Drops the spare pooled loaders and callback records.</summary>
    public void Clear()
    {
        foreach (var pool in m_loaderPools) pool.Clear();
        m_asyncCallbackPool.Clear();
    }

    private void LoadNow(Loader loader)
    {
        loader.Load(false);
        PushLoader(loader);
    }

    /// <summary>An asynchronous request of higher urgency moves a waiting loader up; it never moves down.</summary>
    private void Promote(Loader loader, LoadPriority priority)
    {
        int target = Index(priority);
        if (m_priorityRequests[target].Contains(loader)) return;
        for (int i = target + 1; i < m_priorityRequests.Length; i++)
        {
            if (m_priorityRequests[i].Remove(loader))
            {
                m_priorityRequests[target].Add(loader);
                return;
            }
        }
    }

    private void PushLoader(Loader loader)
    {
        if (m_loaders.TryGetValue(loader.Path, out var registered) && ReferenceEquals(registered, loader)) m_loaders.Remove(loader.Path);
        m_loaderPools[(int)loader.Type].Enqueue(loader);
        loader.Reset();
    }

    private Loader PopLoader(LoaderType type)
    {
        var pool = m_loaderPools[(int)type];
        if (pool.Count > 0) return pool.Dequeue();
        return type switch
        {
            LoaderType.STREAM => new StreamLoader(),
            LoaderType.ASSET => new AssetLoader(),
            LoaderType.RESOURCE => new ResourceLoader(),
            LoaderType.BUNDLE => new BundleLoader(),
            LoaderType.SCENE => new SceneLoader(),
            LoaderType.BUNDLE_ASSET => new BundleAssetLoader(),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
    }

    private Loader? PopRequest()
    {
        // A finished loader taken from a list is recycled and the search goes on with the next list.
        foreach (var list in m_priorityRequests)
        {
            if (list.Count == 0) continue;
            var loader = list[0];
            list.RemoveAt(0);
            if (loader.State != LoaderState.FINISHED) return loader;
            PushLoader(loader);
        }
        return null;
    }

    private void UpdateLoading()
    {
        for (int i = 0; i < m_loading.Count;)
        {
            var loader = m_loading[i];
            if (loader.State == LoaderState.FINISHED)
            {
                m_loading.RemoveAt(i);
                PushLoader(loader);
            }
            else
            {
                i++;
            }
        }
    }

    private void StartNewLoading()
    {
        int limit = Math.Max(1, ConfigData.Instance.LoadThread);
        while (m_loading.Count < limit)
        {
            var loader = PopRequest();
            if (loader is null) return;
            if (loader.State is LoaderState.NONE or LoaderState.WAITING) loader.Load(true);
            m_loading.Add(loader);
        }
    }

    private void UpdateAsyncCallback()
    {
        while (m_asyncCallbacks.Count > 0)
        {
            var record = m_asyncCallbacks.Dequeue();
            var onLoaded = record.onLoaded;
            var data = record.data;
            record.onLoaded = null;
            record.data = null;
            m_asyncCallbackPool.Enqueue(record);
            DoCallback(onLoaded, data);
        }
    }

    private static void Call(Loader.LoadCallback? callback, Loader loader, object? data)
    {
        if (callback is null) return;
        try
        {
            callback(loader, data);
        }
        catch (Exception e)
        {
            Debuger.LogError($"Load callback for \"{loader.Path}\" failed: {e}");
        }
    }

    private static int Index(LoadPriority priority) => Math.Clamp((int)priority, 0, (int)LoadPriority.COUNT - 1);

    /// <summary>A queued delivery of an asynchronous result.</summary>
    public sealed class AsyncCallback
    {
        public CallbackDefine.LoadHandler? onLoaded;
        public object? data;
    }
}
