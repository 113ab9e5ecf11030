namespace Engine.Assets;

/// <summary>A node tree that is instantiated as a deep clone (file extension <see cref="FileExtension"/>).</summary>
public sealed partial class TemplateAsset : Asset
{
    /// <summary>The file extension of template asset paths in the content build.</summary>
    public const string FileExtension = ".tpl";

    private TemplateDocument m_document;

    private TemplateAsset(string name, TemplateDocument document) : base(name) => m_document = document;

    public TemplateDocument Document
    {
        get { ThrowIfUnloaded(); return m_document; }
    }

    internal static TemplateAsset Decode(string name, ReadOnlySpan<byte> json)
    {
        var document = TemplateDocument.Parse(json, $"template \"{name}\"");
        if (document.roots.Length != 1) throw new BundleFormatException($"template \"{name}\" must have exactly one root node.");
        return new TemplateAsset(name, document);
    }

    protected override void ReleaseData() => m_document = new TemplateDocument();
}
