using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>
/// Opens one bundle together with its dependencies through the scheduler and answers every
/// caller once all of them are in. Owned and pooled by the bundle cache.
/// </summary>
public sealed class LoaderGroup
{
    private readonly List<string> m_files = [];
    private readonly List<CallbackDefine.LoadHandler> m_callbacks = [];
    private readonly Dictionary<string, Loader> m_loaders = new(StringComparer.Ordinal);
    private int m_finishCount;
    private int m_joined;

    /// <summary>The dependencies, then the bundle itself last.</summary>
    public void Init(string path, string[] depends)
    {
        m_files.AddRange(depends);
        m_files.Add(path);
    }

    /// <summary>Called once per request that joins the group; a request without callback still holds a reference.</summary>
    public void AddCallback(CallbackDefine.LoadHandler? onLoaded)
    {
        m_joined++;
        if (onLoaded is not null) m_callbacks.Add(onLoaded);
    }

    public void Load(bool async, LoadPriority priority)
    {
        m_finishCount = 0;
        var scheduler = LoadScheduler.Instance;
        foreach (var file in m_files.ToArray())
        {
            var cache = BundleMgr.Instance.GetBundleCache(file);
            if (cache is null || cache.IsLoaded)
            {
                m_finishCount++;
                continue;
            }
            var loader = scheduler.CreateLoader(LoaderType.BUNDLE, file, null);
            switch (loader.State)
            {
                case LoaderState.NONE:
                    m_loaders[file] = loader;
                    scheduler.ExecuteLoader(loader, OnFirstCompleted, async, priority);
                    break;
                case LoaderState.WAITING or LoaderState.LOADING when m_loaders.ContainsKey(file):
                    scheduler.ExecuteLoader(loader, (Loader.LoadCallback?)null, async, priority);
                    break;
                case LoaderState.WAITING or LoaderState.LOADING:
                    m_loaders[file] = loader;
                    scheduler.ExecuteLoader(loader, OnCompleted, async, priority);
                    break;
                default:
                    scheduler.ExecuteLoader(loader, OnCompleted, async, priority);
                    break;
            }
        }
        if (m_files.Count > 0) CheckFinish();
    }

    /// <summary>Gives back the reference of every request still waiting (expiring at once), then empties the group.</summary>
    public void CancelLoad()
    {
        if (m_files.Count > 0 && m_finishCount < m_files.Count)
        {
            string main = m_files[^1];
            for (int i = 0; i < m_joined; i++) BundleMgr.Instance.Unload(main, true);
        }
        Reset();
    }

    public void Reset()
    {
        m_finishCount = 0;
        m_joined = 0;
        m_files.Clear();
        m_callbacks.Clear();
        m_loaders.Clear();
    }

    /// <summary>The group whose request made the loader stores the bundle in its record (or closes it when the record is gone).</summary>
    private void OnFirstCompleted(Loader loader, object? data)
    {
        var bundle = data as AssetBundle;
        var cache = BundleMgr.Instance.GetBundleCache(loader.Path);
        if (cache is not null) cache.SetBundle(bundle);
        else bundle?.Unload(true);
        OnCompleted(loader, data);
    }

    private void OnCompleted(Loader loader, object? data)
    {
        m_finishCount++;
        m_loaders.Remove(loader.Path);
        CheckFinish();
    }

    private void CheckFinish()
    {
        if (m_finishCount != m_files.Count) return;
        string main = m_files[^1];
        var bundle = BundleMgr.Instance.GetBundleCache(main)?.Bundle;
        var callbacks = m_callbacks.ToArray();
        m_callbacks.Clear();
        m_joined = 0;
        foreach (var callback in callbacks) LoadScheduler.Instance.DoCallback(callback, bundle);
        BundleMgr.Instance.PushGroup(main, this);
    }
}
