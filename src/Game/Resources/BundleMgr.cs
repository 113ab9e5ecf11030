/*
 * Bundle, asset and scene requests pass through Load to LoadInner, which takes the references and
 * then answers from an open record or joins the LoaderGroup that is opening the bundle. Init fills
 * m_mapping and m_manifest, which turn an asset path into a bundle name and a bundle into its
 * dependencies, so it has to run before assets are asked for by path. References stay until
 * Unload, UnloadAsset or UnloadScene gives them back. Closing happens later, in ClearCache, which
 * Update runs for idle bundles and Clear runs on demand.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Owner of every open bundle: maps asset paths to bundles, opens a bundle with its
/// dependencies once, counts references, caches assets per bundle, closes bundles idle for
/// <c>AssetCacheTime</c> seconds, and serves scene bundles and the shader bundle. Main thread only.
/// </summary>
public sealed class BundleMgr : Singleton<BundleMgr>
{
    public const string SHADER_BUNDLE = "shader";
    public const string SHADER_VARIANTS = "ShaderVariants";

    private readonly Dictionary<string, string> m_mapping = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleCache> m_caches = new(StringComparer.Ordinal);
    /// <summary>
    /// Opens in progress by bundle name; later requests for the same bundle join the group found
    /// here instead of starting another.
    /// </summary>
    private readonly Dictionary<string, LoaderGroup> m_groups = new(StringComparer.Ordinal);
    private readonly Queue<LoaderGroup> m_pools = new();
    private readonly Dictionary<string, ShaderAsset> m_shaders = new(StringComparer.Ordinal);
    /// <summary>
    /// The value is the number of names logged before this one, so sorting by it restores the order
    /// of first requests.
    /// </summary>
    private readonly Dictionary<string, int> m_requestLogs = new(StringComparer.Ordinal);
    private readonly List<string> m_keyBuffer = [];
    private BundleManifest? m_manifest;
    private AssetBundle? m_shaderBundle;
    private ShaderVariantCollection? m_variants;
    private float m_lastClearTime;
    private float m_lastCollectTime;

    private BundleMgr() { }

    public void Init()
    {
        m_requestLogs.Clear();
        m_manifest = null;
        m_mapping.Clear();
        // The manifest comes first, because GetDependencies answers an empty array without it and
        // a BundleCache keeps the dependencies it was created with. Both loads name their bundle
        // directly, as m_mapping is still empty.
        LoadAssetInner(ConstDefine.MANIFEST_NAME, BundleManifest.AssetName, typeof(BundleManifest), data => m_manifest = data as BundleManifest, false, LoadPriority.NORMAL);
        LoadAssetInner(BundleMapping.BundleName, BundleMapping.AssetName, typeof(BundleMapping), data =>
        {
            if (data is BundleMapping mapping) mapping.InitTo(m_mapping);
        }, false, LoadPriority.NORMAL);
        // The map has been copied into m_mapping, so its bundle may go idle. The manifest's
        // reference is kept: closing that bundle would destroy m_manifest.
        Unload(BundleMapping.BundleName, false);
    }

    /// <summary>The once-a-second sweep of bundles idle for <c>AssetCacheTime</c> seconds.</summary>
    public void Update()
    {
        // A cache time of 0 or less switches the sweep off; idle bundles then stay open until
        // Clear.
        if (ConfigData.Instance.AssetCacheTime <= 0) return;
        float now = Time.RealtimeSinceStartup;
        if (now - m_lastClearTime < 1f) return;
        m_lastClearTime = now;
        ClearCache(true, true);
    }

    /// <summary>
    /// With force, bundles still referenced are closed too; without it, those with no references
    /// go, however short their idle time.
    /// </summary>
    public void Clear(bool force)
    {
        m_pools.Clear();
        ClearCache(false, !force);
    }

    public void Cancel()
    {
        // Loops over a copy, so that groups may leave m_groups while they are being cancelled.
        foreach (var group in m_groups.Values.ToArray()) group.CancelLoad();
        m_groups.Clear();
    }

    public string GetBundleNameFromAssetPath(string assetPath)
    {
        // Keys compare ordinally and only the query is lowered here, so the map must list its
        // paths in lower case. A miss gives an empty name, not null.
        if (m_mapping.TryGetValue(assetPath.ToLowerInvariant(), out var bundle)) return bundle;
        Debuger.LogError($"Not found asset in mapping: {assetPath}");
        return "";
    }

    public string[] GetDependencies(string name)
    {
        // A forced Clear can close the manifest's bundle and destroy the object while this field
        // still points to it.
        if (m_manifest is null || m_manifest.IsDestroyed) return ConstDefine.EmptyStringArray;
        // The manifest knows bundles by their file name with suffix, while m_caches uses names
        // without it, hence the conversion both ways.
        return m_manifest.GetAllDependencies(BundleHelper.GetBundleNameWithExtension(name))
            .Select(BundleHelper.GetBundleNameWithoutExtension).ToArray();
    }

    public bool HasAsset(string path) => m_mapping.ContainsKey(path.ToLowerInvariant());

    public BundleCache? GetBundleCache(string name) => m_caches.TryGetValue(name, out var cache) ? cache : null;

    /// <summary>Opens a bundle and its dependencies, taking one reference on each; asynchronous opens first make sure they are downloaded.</summary>
    public void Load(string name, CallbackDefine.LoadHandler? onLoaded, bool async, LoadPriority priority)
    {
        if (!async)
        {
            LoadInner(name, onLoaded, false, priority);
            return;
        }
        var assets = AssetModule.Instance;
        if (assets is null)
        {
            LoadInner(name, onLoaded, true, priority);
            return;
        }
        // Only LOWER stays as it is; a NORMAL request, for example, downloads as HIGH but is still
        // opened as NORMAL.
        var downloadPriority = priority == LoadPriority.LOWER ? LoadPriority.LOWER : LoadPriority.HIGH;
        assets.DownloadBundle(name, null, (code, _, _) =>
        {
            // Codes from 100 up answer null without reaching LoadInner, so no reference is taken
            // on that path.
            if ((int)code < 100) LoadInner(name, onLoaded, true, priority);
            else LoadScheduler.Instance.DoCallback(onLoaded, null);
        }, downloadPriority);
    }

    /// <summary>
    /// Gives back one reference on the bundle and on each dependency, mirroring Increment(true) in
    /// LoadInner; an unknown name is ignored. Nothing closes here: immediate only backdates
    /// UnloadTime, so that the next sweep sees the bundle as timed out.
    /// </summary>
    public void Unload(string name, bool immediate) => GetBundleCache(name)?.Decrement(true, immediate);

    public void LoadAsset(string path, Type type, CallbackDefine.LoadHandler? onLoaded, bool async, LoadPriority priority) =>
        LoadAssetInner(GetBundleNameFromAssetPath(path), path, type, onLoaded, async, priority);

    /// <summary>
    /// References count per bundle, not per asset, so each load that took one needs its own unload,
    /// even when the asset came from the cache.
    /// </summary>
    public void UnloadAsset(string path, bool immediate) => Unload(GetBundleNameFromAssetPath(path), immediate);

    public void LoadScene(string name, CallbackDefine.LoadHandler? onLoaded, bool async, bool additive)
    {
        Load(SceneBundleName(name), bundle =>
        {
            if (bundle is null)
            {
                // Scene callers hear false, not null, when the bundle did not open.
                LoadScheduler.Instance.ExecuteCallback(onLoaded, false, async);
                return;
            }
            var scheduler = LoadScheduler.Instance;
            scheduler.ExecuteLoader(scheduler.CreateLoader(LoaderType.SCENE, name, additive), onLoaded, async, LoadPriority.HIGH);
        }, async, LoadPriority.HIGH);
    }

    public void UnloadScene(string name) => Unload(SceneBundleName(name), false);

    public void LoadShaderAndWarmUp()
    {
        m_shaders.Clear();
        m_variants = null;
        // The reference taken here is not given back in this class, which keeps the idle sweep
        // away from the shader bundle.
        Load(SHADER_BUNDLE, data =>
        {
            if (data is not AssetBundle bundle) return;
            m_shaderBundle = bundle;
            // Registered with the engine too, so materials of content bundles find their shaders by name.
            foreach (var shader in bundle.LoadAllAssets<ShaderAsset>())
            {
                m_shaders[shader.ShaderName] = shader;
                ShaderRegistry.Register(shader);
            }
            m_variants = bundle.LoadAsset<ShaderVariantCollection>(SHADER_VARIANTS + ".shadervariants");
            m_variants?.WarmUp();
        }, false, LoadPriority.NORMAL);
    }

    public void WarmUpShaderVariants()
    {
        // Closing the shader bundle destroys the collection but leaves m_variants set, so a null
        // check would not be enough.
        if (EngineObject.IsAlive(m_variants)) m_variants!.WarmUp();
    }

    public ShaderAsset? GetShader(string shaderPath, string shaderName)
    {
        // Shaders registered with the engine win, and need no open shader bundle; the steps below
        // do.
        if (!string.IsNullOrEmpty(shaderName) && ShaderRegistry.Find(shaderName) is { } platform) return platform;
        if (m_shaderBundle is null || m_shaderBundle.IsUnloaded || string.IsNullOrEmpty(shaderPath)) return null;
        if (m_shaders.TryGetValue(shaderName, out var cached)) return cached;
        var shader = m_shaderBundle.LoadAsset<ShaderAsset>($"{PathHelper.SHADER_PATH}/{shaderPath}");
        // Stored under the shader's own name, which can differ from the name asked for.
        if (shader is not null) m_shaders[shader.ShaderName] = shader;
        return shader;
    }

    /// <summary>
    /// Looks in the reverse order of the overload above: the shader bundle's table first, then the
    /// engine's registry.
    /// </summary>
    public ShaderAsset? GetShader(string name) => m_shaders.TryGetValue(name, out var shader) ? shader : ShaderRegistry.Find(name);

    public void PushGroup(string name, LoaderGroup group)
    {
        m_groups.Remove(name);
        // Reset before pooling, because LoadInner only calls Init on a group it takes from the
        // pool.
        group.Reset();
        m_pools.Enqueue(group);
    }

    public void Dump()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Dump Bundle Cache. Count = {m_caches.Count}\n");
        foreach (var name in m_caches.Keys.Order(StringComparer.Ordinal)) text.Append(CultureInfo.InvariantCulture, $"{name} count:{m_caches[name].Reference}\n");
        EngineLog.Info(text.ToString());
    }

    public void DumpRequestLogs(string path)
    {
        if (m_requestLogs.Count == 0) return;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Dump Bundle Request. Count = {m_requestLogs.Count}\n");
        foreach (var name in m_requestLogs.Keys.Order(StringComparer.Ordinal)) text.Append(name).Append('\n');
        text.Append("----------按请求顺序排序----------\n");
        foreach (var (name, _) in m_requestLogs.OrderBy(p => p.Value)) text.Append(name).Append('\n');
        string file = path.Length > 0 ? path
            : string.Format(CultureInfo.InvariantCulture, "{0}/asset_request_{1}.txt", Application.DataFolder, DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture));
        FileHelper.SaveTextToFile(text.ToString(), file);
    }

    private static string SceneBundleName(string name) => $"scenes_{name.ToLowerInvariant()}";

    private void LoadInner(string name, CallbackDefine.LoadHandler? onLoaded, bool async, LoadPriority priority)
    {
        if (ConfigData.Instance.Release == ReleaseType.TEST) m_requestLogs.TryAdd(name, m_requestLogs.Count);
        // The records must exist before Increment, which looks up each dependency by name and
        // skips those it does not find.
        var cache = CreateBundleCache(name, true);
        cache.Increment(true);
        // Has to precede the IsLoaded test, since a failed open also counts as loaded and would be
        // answered with null again.
        ForgetFailedOpens(cache);
        if (cache.IsLoaded)
        {
            LoadScheduler.Instance.ExecuteCallback(onLoaded, cache.Bundle, async);
            return;
        }
        if (!m_groups.TryGetValue(name, out var group))
        {
            group = m_pools.Count > 0 ? m_pools.Dequeue() : new LoaderGroup();
            group.Init(name, cache.Depends);
            m_groups.Add(name, group);
        }
        group.AddCallback(onLoaded);
        group.Load(async, priority);
    }

    /// <summary>A bundle whose open failed is opened again on the next request instead of answering null for good.</summary>
    private void ForgetFailedOpens(BundleCache cache)
    {
        // While a group is still opening this bundle, the results it has recorded so far are left
        // alone.
        if (m_groups.ContainsKey(cache.Name)) return;
        foreach (var name in cache.Depends.Append(cache.Name))
        {
            // With no bundle to close, Unload only resets IsLoaded; the reference count stays.
            if (GetBundleCache(name) is { IsLoaded: true, Bundle: null } failed) failed.Unload();
        }
    }

    private void LoadAssetInner(string bundleName, string path, Type type, CallbackDefine.LoadHandler? onLoaded, bool async, LoadPriority priority)
    {
        Load(bundleName, data =>
        {
            var cache = GetBundleCache(bundleName);
            if (cache?.Bundle is null)
            {
                LoadScheduler.Instance.ExecuteCallback(onLoaded, null, async);
                return;
            }
            // The lookup uses the path exactly as given, without lowering its case, so two
            // spellings of one path are cached separately.
            if (cache.GetAsset(path, type) is { } cached)
            {
                LoadScheduler.Instance.ExecuteCallback(onLoaded, cached, async);
                return;
            }
            var scheduler = LoadScheduler.Instance;
            var loader = scheduler.CreateLoader(LoaderType.BUNDLE_ASSET, path, null);
            // Only a loader that has not started gets its record, type and storing callback; one
            // already under way keeps its own. This must come before ExecuteLoader, because a
            // synchronous read completes inside that call.
            if (loader.State == LoaderState.NONE)
            {
                if (loader.Param is BundleAssetParam param)
                {
                    param.cache = cache;
                    param.type = type;
                }
                loader.AddCallback((l, asset) =>
                {
                    if (asset is not null && l.Param is BundleAssetParam { cache: { } owner }) owner.AddAsset(l.Path, type, asset);
                });
            }
            scheduler.ExecuteLoader(loader, onLoaded, async, LoadPriority.HIGH);
            if (!async) Collectgarbage();
        }, async, priority);
    }

    private void Collectgarbage()
    {
        int interval = ConfigData.Instance.CollectgarbageTime;
        if (interval == 0) return;
        float now = Time.RealtimeSinceStartup;
        // With an interval of 60 and a last collection at 100 s, a call at 130 s does nothing and
        // one at 160 s collects.
        if (now - m_lastCollectTime < interval) return;
        m_lastCollectTime = now;
        GC.Collect();
    }

    private BundleCache CreateBundleCache(string name, bool depend)
    {
        if (m_caches.TryGetValue(name, out var existing)) return existing;
        var cache = new BundleCache(name, GetDependencies(name));
        if (depend)
        {
            foreach (var dependency in cache.Depends)
            {
                // A dependency's record gets its own Depends list, but no further records are
                // created from that list.
                if (!m_caches.ContainsKey(dependency)) m_caches.Add(dependency, new BundleCache(dependency, GetDependencies(dependency)));
            }
        }
        m_caches.Add(name, cache);
        return cache;
    }

    private void ClearCache(bool timeoutOnly, bool refZero)
    {
        m_keyBuffer.Clear();
        // The names are copied because the loop removes records from m_caches.
        m_keyBuffer.AddRange(m_caches.Keys);
        foreach (var name in m_keyBuffer)
        {
            var cache = m_caches[name];
            // Without refZero everything is closed. With it the count must be 0, and with
            // timeoutOnly the idle time must be reached as well: at a cache time of 60, a bundle
            // idle for 40 s stays and one idle for 60 s goes.
            if (refZero && !(cache.Reference == 0 && (!timeoutOnly || cache.IsTimeOut))) continue;
            // Compared before Unload, which sets cache.Bundle to null and would hide the match.
            if (ReferenceEquals(m_shaderBundle, cache.Bundle)) m_shaderBundle = null;
            cache.Unload();
            m_caches.Remove(name);
        }
    }
}
