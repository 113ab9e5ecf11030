namespace Engine.Assets;

/// <summary>An encoded sound file (wav, ogg, mp3) that the audio layer decodes.</summary>
public sealed class AudioClipAsset : Asset
{
    private byte[] m_bytes;

    public AudioClipAsset(string name, string format, byte[] bytes) : base(name)
    {
        Format = format;
        m_bytes = bytes;
    }

    /// <summary>File extension without the dot, lower case.</summary>
    public string Format { get; }

    public byte[] Bytes
    {
        get { ThrowIfDestroyed(); return m_bytes; }
    }

    protected override void ReleaseData() => m_bytes = [];
}
