using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>Name rules of bundles.</summary>
public static class BundleHelper
{
    /// <summary>The bundle name of a path: lower case, "/" replaced by "_".</summary>
    public static string ToRealPath(string path) => path.ToLowerInvariant().Replace('/', '_');

    public static string GetBundleNameWithExtension(string name) =>
        name.EndsWith(ConstDefine.AB_SUFFIX, StringComparison.Ordinal) ? name : name + ConstDefine.AB_SUFFIX;

    public static string GetBundleNameWithoutExtension(string name) => name.Replace(ConstDefine.AB_SUFFIX, "", StringComparison.Ordinal);

    /// <summary>
    /// Kept for callers of the original contract: materials here name their shader, and the rendering layer
    /// resolves that name when it builds its GPU material, so a bundle's materials never need re-pointing.
    /// </summary>
    public static void RefreshShader(AssetBundle bundle) => ArgumentNullException.ThrowIfNull(bundle);
}
