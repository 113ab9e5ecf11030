using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// The dependency manifest (asset "manifest" of the bundle "data"): for every bundle file
/// name (with suffix) every bundle it needs, directly or through others.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The asset name of the manifest inside the manifest bundle.</summary>
    public const string AssetName = "manifest";

    private readonly Dictionary<string, string[]> m_dependencies;

    private BundleManifest(string name, Dictionary<string, string[]> dependencies) : base(name) => m_dependencies = dependencies;

    /// <summary>Every bundle <paramref name="bundleFileName"/> depends on; empty for a bundle the manifest does not list.</summary>
    public string[] GetAllDependencies(string bundleFileName)
    {
        ThrowIfDestroyed();
        return m_dependencies.TryGetValue(bundleFileName, out var dependencies) ? (string[])dependencies.Clone() : [];
    }

    public string[] GetAllAssetBundles()
    {
        ThrowIfDestroyed();
        return m_dependencies.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    internal static BundleManifest Decode(string name, ReadOnlySpan<byte> json)
    {
        var source = AssetJson.Deserialize<Source>(json, $"manifest \"{name}\"");
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, dependencies) in source.bundles ?? [])
            table[bundle] = dependencies ?? [];
        return new BundleManifest(name, table);
    }

    /// <summary>The payload for a dependency table (bundle file name to all its dependencies), as the builder writes it.</summary>
    public static byte[] Encode(IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        var source = new Source { bundles = new Dictionary<string, string[]?>(StringComparer.Ordinal) };
        foreach (var (bundle, list) in dependencies.OrderBy(p => p.Key, StringComparer.Ordinal))
            source.bundles[bundle] = list.ToArray();
        return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(source, AssetJson.Options);
    }

    internal sealed class Source
    {
        [JsonInclude] public Dictionary<string, string[]?>? bundles;
    }
}
