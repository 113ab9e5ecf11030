using System.Text;
using Engine;
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The template instance pool. Each template is loaded once per path however many requests wait for it; released
/// instances are parked per path and handed out again first; asynchronous requests are served by the per-frame
/// step, at most <see cref="ConfigData.InstantiatePreFrame"/> a frame, most urgent first; templates without
/// instances and waiters are dropped after <see cref="ConfigData.AssetCacheTime"/> idle seconds. Main thread only.
/// The pool's own state is brought up to date before any callback runs, so a callback may request and release at once.
/// </summary>
public sealed class ResourceModule : ModuleBase<ResourceModule>
{
    public delegate void LoadHandler(Node? node);

    private const float SweepInterval = 1f;

    private readonly Dictionary<string, string> m_substitutes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateInfo> m_templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<ResourceRef>> m_pools = new(StringComparer.Ordinal);
    private readonly Queue<WaitInfo> m_waitInfoPool = new();
    private readonly Queue<List<WaitInfo>> m_waitListPool = new();
    private readonly Dictionary<string, List<WaitInfo>> m_waitLists = new(StringComparer.Ordinal);
    private readonly HashSet<int> m_waits = new();
    private readonly Queue<string>[] m_asyncs = CreateQueues();
    private readonly HashSet<string> m_loadings = new(StringComparer.Ordinal);
    private int m_id;
    private float m_lastClearTime;
    private string[] m_keyBuffer = new string[64];
    private Queue<string>? m_currentAsync;

    public ResourceModule()
    {
        // Low memory: parked instances and idle templates go first and give their bundles back, then the bundles.
        ModuleManager.LowMemoryClearing += ClearForLowMemory;
    }

    public int TemplateCount => m_templates.Count;

    public TemplateInfo? GetTemplateInfo(string path) => m_templates.GetValueOrDefault(path);

    public int ParkedCount(string path) => m_pools.TryGetValue(path, out var pool) ? pool.Count : 0;

    public bool IsLoading(string path) => m_loadings.Contains(path);

    public override void Init()
    {
        Clear(true);
        if (ConfigData.Instance.AssetBundleMode && LoadModule.Instance is { } loads)
        {
            SubstituteMapping? mapping = loads.LoadAsset<SubstituteMapping>(AssetDefine.SUBSTITUTE_MAPPING);
            if (mapping is not null)
                mapping.InitTo(m_substitutes);
            if (loads.HasAsset(AssetDefine.SUBSTITUTE_MAPPING))
                loads.UnloadAsset(AssetDefine.SUBSTITUTE_MAPPING, false);
        }
        base.Init();
    }

    public override void Update(float dt)
    {
        UpdateAsyncInstantiate();
        float now = Time.RealtimeSinceStartup;
        if (now - m_lastClearTime > SweepInterval)
        {
            m_lastClearTime = now;
            ClearTemplates(timeoutOnly: true, refZero: true);
        }
    }

    public override void Dispose()
    {
        Clear(false);
        ModuleManager.LowMemoryClearing -= ClearForLowMemory;
    }

    /// <summary>
    /// Asks for an instance of the template at <paramref name="path"/>. Answers 0 when a synchronous request was
    /// served inside the call from a known template; otherwise the request's id (a synchronous request whose template
    /// loads synchronously has been served inside the call too). An asynchronous request is never served inside the call.
    /// </summary>
    public int Load(string path, Transform? parent, LoadHandler? onLoaded, bool async, LoadPriority priority)
    {
        ArgumentNullException.ThrowIfNull(path);
        int known = CheckTemplate(path, parent, onLoaded, async, priority);
        if (known != -1)
            return known;

        bool join = m_loadings.Contains(path);
        if (!join && FindSubstitute(ref path))
        {
            known = CheckTemplate(path, parent, onLoaded, async, priority);
            if (known != -1)
                return known;
            join = m_loadings.Contains(path);
        }

        int id = ++m_id;
        AddToWait(path, parent, onLoaded, async, id);
        if (join)
            return id;

        m_loadings.Add(path);
        if (LoadModule.Instance is { } loads)
            loads.LoadAsset(path, typeof(TemplateAsset), asset => OnNodeLoaded(path, asset as TemplateAsset, priority), async, priority);
        else
            OnNodeLoaded(path, null, priority);   // logged by the registry; waiters hear null
        return id;
    }

    /// <summary>Forgets a request: it stays listed until its turn and is then dropped without a call.</summary>
    public void Cancel(int id) => m_waits.Remove(id);

    /// <summary>Forgets every request and queued instantiation; template loads in flight go on and find no waiters.</summary>
    public void Cancel()
    {
        m_loadings.Clear();
        foreach (Queue<string> queue in m_asyncs)
            queue.Clear();
        m_currentAsync = null;
        foreach ((string path, List<WaitInfo> list) in m_waitLists)
        {
            if (m_templates.TryGetValue(path, out TemplateInfo? record))
                record.waitCount -= list.Count;
        }
        m_waitLists.Clear();
        m_waits.Clear();
    }

    /// <summary>Gives an instance back: it is parked for its path (under the cache root unless <paramref name="keepIt"/>).</summary>
    public void Release(Node? node, bool keepIt) => ReleaseInner(node, keepIt, wasDestroy: false);

    /// <summary>The count correction for a handed-out instance that is being destroyed.</summary>
    public void ReleaseFromDestory(Node? node) => ReleaseInner(node, keepIt: false, wasDestroy: true);

    /// <summary>Destroys every parked instance and drops templates: all with <paramref name="force"/>, else those not in use.</summary>
    public void Clear(bool force)
    {
        ClearPools();
        ClearTemplates(timeoutOnly: false, refZero: !force);
        m_waitInfoPool.Clear();
        m_waitListPool.Clear();
    }

    public void Dump()
    {
        var text = new StringBuilder();
        text.Append("ResourceModule: templates ").Append(m_templates.Count).Append(", parked paths ").Append(m_pools.Count).Append('\n');
        text.Append("Template:\n");
        foreach ((_, TemplateInfo record) in m_templates.OrderBy(p => p.Key, StringComparer.Ordinal))
            text.Append("    ").Append(record.template.Name).Append(':').Append(record.count).Append(':').Append(record.waitCount).Append('\n');
        text.Append("Instance:\n");
        foreach ((string path, Queue<ResourceRef> pool) in m_pools.OrderBy(p => p.Key, StringComparer.Ordinal))
            text.Append("    ").Append(path).Append(':').Append(pool.Count).Append('\n');
        EngineLog.Info(text.ToString());
    }

    private void ClearForLowMemory()
    {
        Clear(false);
        LoadModule.Instance?.Clear(false);
    }

    /// <summary>-1 when the path has no template record; else serves or queues the request.</summary>
    private int CheckTemplate(string path, Transform? parent, LoadHandler? onLoaded, bool async, LoadPriority priority)
    {
        if (!m_templates.TryGetValue(path, out TemplateInfo? record))
            return -1;
        if (!async)
        {
            PopNode(path, record, parent, onLoaded);
            return 0;
        }
        int id = ++m_id;
        record.waitCount++;
        if (AddToWait(path, parent, onLoaded, async: true, id))
            m_asyncs[QueueIndex(priority)].Enqueue(path);
        return id;
    }

    /// <summary>Lists a waiter; true when it is the list's only waiter.</summary>
    private bool AddToWait(string path, Transform? parent, LoadHandler? onLoaded, bool async, int id)
    {
        if (!m_waitLists.TryGetValue(path, out List<WaitInfo>? list))
        {
            list = m_waitListPool.Count > 0 ? m_waitListPool.Dequeue() : new List<WaitInfo>();
            m_waitLists.Add(path, list);
        }
        WaitInfo wait = m_waitInfoPool.Count > 0 ? m_waitInfoPool.Dequeue() : new WaitInfo();
        wait.id = id;
        wait.parent = parent;
        wait.onLoaded = onLoaded;
        wait.async = async;
        list.Add(wait);
        m_waits.Add(id);
        return list.Count == 1;
    }

    private void OnNodeLoaded(string path, TemplateAsset? template, LoadPriority priority)
    {
        m_loadings.Remove(path);
        if (template is null)
            GiveBackFailedLoad(path);
        m_templates.TryGetValue(path, out TemplateInfo? record);
        if (template is not null)
        {
            if (record is null)
            {
                record = new TemplateInfo(template, Time.RealtimeSinceStartup);
                m_templates.Add(path, record);
            }
            else
            {
                // A record made meanwhile holds its own reference; this load's is surplus.
                LoadModule.Instance?.UnloadAsset(path, false);
            }
        }

        if (!m_waitLists.TryGetValue(path, out List<WaitInfo>? list))
            return;
        if (record is not null)
            record.waitCount += list.Count;

        // Settle the lists first: callbacks may request or release for this very path.
        var servedNow = new List<(LoadHandler? OnLoaded, Transform? Parent)>();
        for (int i = 0; i < list.Count;)
        {
            WaitInfo wait = list[i];
            bool live = m_waits.Contains(wait.id);
            if (live && wait.async)
            {
                i++;
                continue;
            }
            list.RemoveAt(i);
            if (record is not null)
                record.waitCount--;
            if (live)
            {
                m_waits.Remove(wait.id);
                servedNow.Add((wait.onLoaded, wait.parent));
            }
            Recycle(wait);
        }
        if (list.Count == 0)
        {
            m_waitLists.Remove(path);
            m_waitListPool.Enqueue(list);
        }
        else
            m_asyncs[QueueIndex(priority)].Enqueue(path);

        foreach ((LoadHandler? onLoaded, Transform? parent) in servedNow)
            PopNode(path, m_templates.GetValueOrDefault(path), parent, onLoaded);
    }

    /// <summary>A load that brought no template gives back the bundle reference it took, so nothing leaks.</summary>
    private static void GiveBackFailedLoad(string path)
    {
        if (LoadModule.Instance is { } loads && loads.HasAsset(path))
            loads.UnloadAsset(path, false);
    }

    private void UpdateAsyncInstantiate()
    {
        int budget = ConfigData.Instance.InstantiatePreFrame;
        int served = 0;
        while (served < budget)
        {
            if (m_currentAsync is null || m_currentAsync.Count == 0)
            {
                m_currentAsync = m_asyncs.FirstOrDefault(q => q.Count > 0);
                if (m_currentAsync is null)
                    return;
            }
            Queue<string> queue = m_currentAsync;
            string path = queue.Peek();
            if (!m_waitLists.TryGetValue(path, out List<WaitInfo>? list))
            {
                queue.Dequeue();
                continue;
            }
            while (list.Count > 0 && served < budget)
            {
                WaitInfo wait = list[0];
                list.RemoveAt(0);
                TemplateInfo? record = m_templates.GetValueOrDefault(path);
                if (record is not null)
                    record.waitCount--;
                bool live = m_waits.Remove(wait.id);
                (LoadHandler? onLoaded, Transform? parent) = (wait.onLoaded, wait.parent);
                Recycle(wait);
                if (live)
                {
                    served++;
                    PopNode(path, record, parent, onLoaded);
                }
                if (!ReferenceEquals(m_waitLists.GetValueOrDefault(path), list))
                    break;   // everything was cancelled from inside the callback
            }
            bool stillListed = ReferenceEquals(m_waitLists.GetValueOrDefault(path), list);
            if (stillListed && list.Count > 0)
                return;   // budget used up: the path stays at the head for the next frame
            if (stillListed)
            {
                m_waitLists.Remove(path);
                m_waitListPool.Enqueue(list);
            }
            if (queue.Count > 0 && queue.Peek() == path)
                queue.Dequeue();
        }
    }

    private Node? PopNode(string path, TemplateInfo? record, Transform? parent, LoadHandler? onLoaded)
    {
        Node? node = null;
        ResourceRef? reference = null;
        if (m_pools.TryGetValue(path, out Queue<ResourceRef>? pool) && pool.Count > 0)
        {
            ResourceRef parked = pool.Dequeue();
            if (EngineObject.IsAlive(parked) && EngineObject.IsAlive(parked.Node))
            {
                reference = parked;
                node = parked.Node;
            }
        }
        if (node is null && record is not null)
        {
            node = record.template.Instantiate();
            reference = node.GetBehaviour<ResourceRef>() ?? node.AddBehaviour<ResourceRef>();
            reference.Key = path;
            reference.Owner = this;
            reference.Template = record;
        }
        if (node is not null)
        {
            // A parent destroyed while the request waited leaves the instance where it is.
            if (parent is not null && EngineObject.IsAlive(parent.Node))
                node.Transform.SetParent(parent, worldPositionStays: false);
            reference!.DontReleaseInDestory = false;
            if (record is not null)
                record.count++;
        }
        Notify(onLoaded, node, path);
        return node;
    }

    private void ReleaseInner(Node? node, bool keepIt, bool wasDestroy)
    {
        if (!EngineObject.IsAlive(node))
            return;
        ResourceRef? reference = node!.GetBehaviour<ResourceRef>();
        if (reference is not null && m_templates.TryGetValue(reference.Key, out TemplateInfo? record) && reference.Template == record)
        {
            if (reference.DontReleaseInDestory)
            {
                if (!wasDestroy)
                    Debuger.LogError($"资源重复释放,{reference.Key}: the instance is parked already; the release is ignored.");
                return;
            }
            record.count--;
            if (record.count == 0)
                record.releaseTime = Time.RealtimeSinceStartup;
            else if (record.count < 0)
                Debuger.LogError($"资源引用计数错误,{reference.Key}:{record.count}");
            if (wasDestroy)
                return;
            if (!keepIt)
                node.Transform.SetParent(GameConfig.gameData?.RootCache?.Transform, worldPositionStays: false);
            reference.DontReleaseInDestory = true;
            if (!m_pools.TryGetValue(reference.Key, out Queue<ResourceRef>? pool))
                m_pools.Add(reference.Key, pool = new Queue<ResourceRef>());
            pool.Enqueue(reference);
            return;
        }
        if (!wasDestroy)
            EngineObject.Destroy(node);
    }

    private void ClearTemplates(bool timeoutOnly, bool refZero)
    {
        int count = CopyKeys(m_templates.Keys);
        for (int i = 0; i < count; i++)
        {
            string path = m_keyBuffer[i];
            TemplateInfo record = m_templates[path];
            if (!refZero || (record.IsCanUnload && (!timeoutOnly || record.IsTimeOut)))
            {
                DeleteTemplate(path);
                DeletePool(path);
            }
            m_keyBuffer[i] = null!;
        }
    }

    private void DeleteTemplate(string path)
    {
        m_templates.Remove(path);
        LoadModule.Instance?.UnloadAsset(path, false);
    }

    private void DeletePool(string path)
    {
        if (!m_pools.Remove(path, out Queue<ResourceRef>? pool))
            return;
        foreach (ResourceRef parked in pool)
            DestroyParked(parked);
    }

    private void ClearPools()
    {
        foreach (Queue<ResourceRef> pool in m_pools.Values)
        {
            foreach (ResourceRef parked in pool)
                DestroyParked(parked);
        }
        m_pools.Clear();
    }

    private static void DestroyParked(ResourceRef parked)
    {
        if (EngineObject.IsAlive(parked))
            EngineObject.Destroy(parked.Node);
    }

    /// <summary>
    /// The path a request for <paramref name="path"/> would be served from: its stand-by template while download
    /// checks are active and the asset is not downloaded yet, else the path itself.
    /// </summary>
    public string GetSubstitute(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (m_substitutes.Count == 0 || AssetModule.Instance is not { IsNeedCheckDownload: true } assets)
            return path;
        if (!m_substitutes.TryGetValue(path.ToLowerInvariant(), out string? substitute) || assets.IsGameAssetDownloaded(path))
            return path;
        return substitute;
    }

    private bool FindSubstitute(ref string path)
    {
        string substitute = GetSubstitute(path);
        if (string.Equals(substitute, path, StringComparison.Ordinal))
            return false;
        path = substitute;
        return true;
    }

    private int CopyKeys(ICollection<string> keys)
    {
        if (m_keyBuffer.Length < keys.Count)
            m_keyBuffer = new string[Math.Max(keys.Count, m_keyBuffer.Length * 2)];
        keys.CopyTo(m_keyBuffer, 0);
        return keys.Count;
    }

    private void Recycle(WaitInfo wait)
    {
        wait.Reset();
        m_waitInfoPool.Enqueue(wait);
    }

    /// <summary>A throwing callback is the caller's fault; it is logged and the pool goes on.</summary>
    private static void Notify(LoadHandler? onLoaded, Node? node, string path)
    {
        if (onLoaded is null)
            return;
        try
        {
            onLoaded(node);
        }
        catch (Exception e)
        {
            Debuger.LogException(e, $"template pool callback for {path}");
        }
    }

    private static int QueueIndex(LoadPriority priority) => Math.Clamp((int)priority, 0, (int)LoadPriority.COUNT - 1);

    private static Queue<string>[] CreateQueues()
    {
        var queues = new Queue<string>[(int)LoadPriority.COUNT];
        for (int i = 0; i < queues.Length; i++)
            queues[i] = new Queue<string>();
        return queues;
    }

    /// <summary>One loaded template and the instances and requests that use it.</summary>
    public sealed class TemplateInfo
    {
        public TemplateInfo(TemplateAsset template, float now)
        {
            this.template = template;
            releaseTime = now;
        }

        public TemplateAsset template;
        public int count;
        public int waitCount;
        public float releaseTime;

        public bool IsCanUnload => count == 0 && waitCount == 0;

        public bool IsTimeOut => Time.RealtimeSinceStartup - releaseTime > ConfigData.Instance.AssetCacheTime;
    }

    /// <summary>One waiting request; pooled, a recycled record has id 0, async false and no parent or callback.</summary>
    public sealed class WaitInfo
    {
        public int id;
        public Transform? parent;
        public LoadHandler? onLoaded;
        public bool async;

        internal void Reset()
        {
            id = 0;
            parent = null;
            onLoaded = null;
            async = false;
        }
    }
}
