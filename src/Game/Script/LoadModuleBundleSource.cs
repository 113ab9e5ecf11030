namespace Veltrane.GameFramework;

/// <summary>
/// The script bundles through the asset index and the load module. Until those can load bundles,
/// every bundle is answered as missing (and logged), so the scripts start without them.
/// </summary>
public sealed class LoadModuleBundleSource : IScriptBundleSource
{
    public bool IsPatchExist(string bundleName) => false;

    public void LoadBundle(string bundleName, Action<object?> onLoaded, bool async)
    {
        Debuger.LogError($"script bundle {bundleName} cannot be loaded: no bundle loader is available");
        onLoaded(null);
    }
}
