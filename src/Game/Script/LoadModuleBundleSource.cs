namespace Veltrane.GameFramework;

/// <summary>
/// The script bundles through the asset index and the load module. The load module cannot load
/// bundles yet, so this source says so and answers every bundle as missing.
/// </summary>
public sealed class LoadModuleBundleSource : IScriptBundleSource
{
    public bool CanLoad => false;

    public bool IsPatchExist(string bundleName) => false;

    public void LoadBundle(string bundleName, Action<object?> onLoaded, bool async) => onLoaded(null);
}
