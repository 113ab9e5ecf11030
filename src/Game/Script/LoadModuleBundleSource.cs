using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>The script bundles through the asset index (patch presence) and the load module (loads at normal priority).</summary>
public sealed class LoadModuleBundleSource : IScriptBundleSource
{
    public bool CanLoad => LoadModule.Instance != null;

    public bool IsPatchExist(string bundleName) => AssetModule.Instance?.IsPatchExist(bundleName) ?? false;

    public void LoadBundle(string bundleName, Action<object?> onLoaded, bool async)
    {
        LoadModule? loader = LoadModule.Instance;
        if (loader == null)
        {
            onLoaded(null);
            return;
        }
        loader.LoadBundle(bundleName, data => onLoaded(data is AssetBundle bundle ? new AssetBundleScripts(bundle) : data), async, LoadPriority.NORMAL);
    }
}
