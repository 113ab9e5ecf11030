using Engine.Scene;

namespace Engine.Assets;

/// <summary>A scene stored in a scene bundle ("scenes_{name}"): its root nodes in template form.</summary>
public sealed class SceneAsset : Asset
{
    private TemplateDocument m_document;
    private Dictionary<string, Asset?> m_assets = new(StringComparer.Ordinal);

    private SceneAsset(string name, TemplateDocument document) : base(name) => m_document = document;

    public TemplateDocument Document
    {
        get { ThrowIfDestroyed(); return m_document; }
    }

    /// <summary>Creates the scene's nodes in the scene being built.</summary>
    public IReadOnlyList<Node> Build()
    {
        ThrowIfDestroyed();
        return new TemplateReader(m_document, m_assets, $"scene \"{Path}\"").Build(parent: null);
    }

    internal static SceneAsset Decode(string path, ReadOnlySpan<byte> json) =>
        new(NameFromPath(path), TemplateDocument.Parse(json, $"scene \"{path}\""));

    internal override void ResolveReferences(AssetResolver resolver) => m_assets = TemplateAsset.ResolveAssets(m_document, resolver);

    protected override void ReleaseData()
    {
        m_document = new TemplateDocument();
        m_assets = new(StringComparer.Ordinal);
    }
}
