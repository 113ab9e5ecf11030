using System.Text;

namespace Engine.Assets;

/// <summary>Text or raw bytes (scripts, language files, terrain data).</summary>
public sealed class TextAsset : Asset
{
    private byte[] m_bytes;
    private string? m_text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        m_bytes = bytes;
    }

    public byte[] Bytes
    {
        get { ThrowIfDestroyed(); return m_bytes; }
    }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is skipped).</summary>
    public string Text
    {
        get
        {
            ThrowIfDestroyed();
            return m_text ??= DecodeUtf8(m_bytes);
        }
    }

    protected override void ReleaseData()
    {
        m_bytes = [];
        m_text = null;
    }

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}
