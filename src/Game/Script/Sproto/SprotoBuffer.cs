namespace Veltrane.GameFramework;

/// <summary>A growing byte buffer with a size limit, written by appending spans and patching earlier bytes.</summary>
internal sealed class SprotoBuffer(int limit, string tooLarge)
{
    private byte[] m_bytes = new byte[256];

    public int Length { get; private set; }

    public Span<byte> Written => m_bytes.AsSpan(0, Length);

    /// <summary>Grows by <paramref name="count"/> bytes and answers them, to be filled by the caller.</summary>
    public Span<byte> Extend(int count)
    {
        if (count > limit - Length)
            throw new SprotoFormatException(tooLarge);
        if (Length + count > m_bytes.Length)
            Array.Resize(ref m_bytes, (int)Math.Min(limit, Math.Max(2L * m_bytes.Length, Length + count)));
        Span<byte> span = m_bytes.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Append(byte value) => Extend(1)[0] = value;

    public void Append(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Extend(bytes.Length));

    /// <summary>Drops <paramref name="count"/> bytes at <paramref name="offset"/>, moving what follows down.</summary>
    public void Remove(int offset, int count)
    {
        m_bytes.AsSpan(offset + count, Length - offset - count).CopyTo(m_bytes.AsSpan(offset));
        Length -= count;
    }
}
