using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A node tree stored as data (file extension <see cref="FileExtension"/>). Each
/// <see cref="Instantiate"/> builds a fresh deep copy, named like the template, with references
/// inside the template pointing into the copy.
/// </summary>
public sealed class TemplateAsset : Asset
{
    /// <summary>The file extension of template asset paths in the content build.</summary>
    public const string FileExtension = ".tpl";

    /// <summary>The extension of the world map's templates (items, fog holders, icons): the same format under the names the map asks for.</summary>
    public const string PrefabExtension = ".prefab";

    private TemplateDocument m_document;
    private Dictionary<string, Asset?> m_assets = new(StringComparer.Ordinal);

    private TemplateAsset(string name, TemplateDocument document) : base(name) => m_document = document;

    public TemplateDocument Document
    {
        get { ThrowIfDestroyed(); return m_document; }
    }

    /// <summary>A new instance; with a parent it is placed under it with the template's local values.</summary>
    public Node Instantiate(Transform? parent = null)
    {
        ThrowIfDestroyed();
        var root = new TemplateReader(m_document, m_assets, $"template \"{Path}\"").Build(parent)[0];
        root.Name = Name;
        return root;
    }

    internal static TemplateAsset Decode(string path, ReadOnlySpan<byte> json)
    {
        var document = TemplateDocument.Parse(json, $"template \"{path}\"");
        if (document.roots.Length != 1) throw new BundleFormatException($"template \"{path}\" must have exactly one root node.");
        string rootName = document.roots[0].name;
        return new TemplateAsset(rootName.Length > 0 ? rootName : NameFromPath(path), document);
    }

    internal override void ResolveReferences(AssetResolver resolver) => m_assets = ResolveAssets(m_document, resolver);

    protected override void ReleaseData()
    {
        m_document = new TemplateDocument();
        m_assets = new(StringComparer.Ordinal);
    }

    /// <summary>Every asset path the document's fields name, resolved once when the template is read.</summary>
    internal static Dictionary<string, Asset?> ResolveAssets(TemplateDocument document, AssetResolver resolver)
    {
        var assets = new Dictionary<string, Asset?>(StringComparer.Ordinal);
        foreach (var node in document.PreOrder())
        {
            foreach (var behaviour in node.behaviours) Collect(behaviour.fields, assets, resolver);
        }
        return assets;
    }

    private static void Collect(JsonElement value, Dictionary<string, Asset?> assets, AssetResolver resolver)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                if (value.TryGetProperty(TemplateDocument.AssetReference, out var path) && path.GetString() is { } p && !assets.ContainsKey(p))
                    assets[p] = resolver.Resolve(p, typeof(Asset));
                foreach (var property in value.EnumerateObject()) Collect(property.Value, assets, resolver);
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray()) Collect(item, assets, resolver);
                break;
        }
    }
}
