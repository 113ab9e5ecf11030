namespace Engine.Assets;

/// <summary>A scene stored in a scene bundle ("scenes_{name}"): its root nodes in template form.</summary>
public sealed partial class SceneAsset : Asset
{
    private TemplateDocument m_document;

    private SceneAsset(string name, TemplateDocument document) : base(name) => m_document = document;

    public TemplateDocument Document
    {
        get { ThrowIfUnloaded(); return m_document; }
    }

    internal static SceneAsset Decode(string name, ReadOnlySpan<byte> json) =>
        new(name, TemplateDocument.Parse(json, $"scene \"{name}\""));

    protected override void ReleaseData() => m_document = new TemplateDocument();
}
