namespace Veltrane.GameFramework;

/// <summary>How the script module gets its bundles: the asset index's patch test and the load module's bundle load.</summary>
public interface IScriptBundleSource
{
    /// <summary>False while no loader of bundles exists: the scripts cannot start from bundles then.</summary>
    bool CanLoad { get; }

    /// <summary>Whether the patch list holds a present file of that bundle name.</summary>
    bool IsPatchExist(string bundleName);

    /// <summary>
    /// Loads a bundle at normal priority; <paramref name="onLoaded"/> gets what the load delivered (a bundle,
    /// or anything else or null when nothing could be loaded), possibly before this call returns.
    /// </summary>
    void LoadBundle(string bundleName, Action<object?> onLoaded, bool async);
}
