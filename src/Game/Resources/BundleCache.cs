using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The bundle cache's record of one bundle: the open bundle, its dependencies, its references and its loaded assets.</summary>
public sealed class BundleCache
{
    private readonly Dictionary<string, object> m_assets = new(StringComparer.Ordinal);

    public BundleCache(string name, string[] depends)
    {
        Name = name;
        Depends = depends;
    }

    public string Name { get; }
    public AssetBundle? Bundle { get; private set; }

    /// <summary>A load of this bundle has completed, also when it produced no bundle.</summary>
    public bool IsLoaded { get; private set; }

    public string[] Depends { get; }
    public int Reference { get; private set; }

    /// <summary>Real time (seconds since start) at which <see cref="Reference"/> last fell to 0.</summary>
    public float UnloadTime { get; private set; }

    public bool IsTimeOut => Time.RealtimeSinceStartup - UnloadTime >= ConfigData.Instance.AssetCacheTime;

    public bool IsCanUnload => Reference == 0;

    public void SetBundle(AssetBundle? bundle)
    {
        Bundle = bundle;
        IsLoaded = true;
    }

    /// <summary>Closes the bundle with every object read from it.</summary>
    public void Unload()
    {
        IsLoaded = false;
        if (Bundle is null) return;
        m_assets.Clear();
        Bundle.Unload(true);
        Bundle = null;
    }

    public void Increment(bool depend)
    {
        Reference++;
        if (!depend) return;
        foreach (var name in Depends) BundleMgr.Instance.GetBundleCache(name)?.Increment(false);
    }

    /// <summary>One reference less; counts never go below 0 (the fault is logged and the count kept at 0).</summary>
    public void Decrement(bool depend, bool immediate)
    {
        if (Reference <= 0)
        {
            Debuger.LogError($"Bundle引用计数错误,{Name}:{Reference - 1}");
            Reference = 0;
        }
        else if (--Reference == 0)
        {
            UnloadTime = immediate ? Time.RealtimeSinceStartup - ConfigData.Instance.AssetCacheTime : Time.RealtimeSinceStartup;
        }
        if (!depend) return;
        foreach (var name in Depends) BundleMgr.Instance.GetBundleCache(name)?.Decrement(false, immediate);
    }

    /// <summary>Keeps the first object stored under a path; a later one does not replace it.</summary>
    public void AddAsset(string path, Type? type, object obj) => m_assets.TryAdd(path, obj);

    /// <summary>The object stored under exactly this path, whatever type is asked for now.</summary>
    public object? GetAsset(string path, Type? type) => m_assets.TryGetValue(path, out var obj) ? obj : null;
}
