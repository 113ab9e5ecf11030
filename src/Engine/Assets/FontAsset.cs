namespace Engine.Assets;

/// <summary>A font file (TrueType or OpenType) that the text layer rasterises.</summary>
public sealed class FontAsset : Asset
{
    private byte[] m_bytes;

    public FontAsset(string name, byte[] bytes) : base(name) => m_bytes = bytes;

    public byte[] Bytes
    {
        get { ThrowIfDestroyed(); return m_bytes; }
    }

    protected override void ReleaseData() => m_bytes = [];
}
