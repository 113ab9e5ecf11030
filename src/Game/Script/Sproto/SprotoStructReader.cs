using System.Buffers.Binary;

namespace Veltrane.GameFramework;

/// <summary>
/// Walks one encoded record: a 16-bit entry count, the entries, then the data parts of the data entries.
/// An even entry other than 0 is an inline value ((v+1)*2), 0 takes the next data part (32-bit length and
/// bytes), an odd entry skips tags. The constructor checks that every data part lies inside the bytes, so
/// <see cref="Size"/> is known before the first field is read; bytes after it belong to someone else.
/// </summary>
internal ref struct SprotoStructReader
{
    /// <summary>The value <see cref="Next"/> reports for a field carried in a data part.</summary>
    public const int DataPart = -1;

    private readonly ReadOnlySpan<byte> m_bytes;
    private int m_entry;
    private int m_tag = -1;
    private int m_data;

    public SprotoStructReader(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 2)
            throw new SprotoFormatException("record shorter than its entry count");
        EntryCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        m_data = 2 + 2 * EntryCount;
        if (bytes.Length < m_data)
            throw new SprotoFormatException("entries run past the end");
        long end = m_data;
        for (int i = 0; i < EntryCount; i++)
        {
            if (Entry(bytes, i) != 0)
                continue;
            if (bytes.Length - end < 4)
                throw new SprotoFormatException("data part length runs past the end");
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)end..]);
            end += 4L + length;
            if (end > bytes.Length)
                throw new SprotoFormatException("data part runs past the end");
        }
        m_bytes = bytes;
        Size = (int)end;
    }

    public int EntryCount { get; }

    /// <summary>Bytes the record takes: entries and data parts.</summary>
    public int Size { get; }

    /// <summary>
    /// The next field present: its tag and either its inline value or <see cref="DataPart"/> with the part's bytes.
    /// </summary>
    public bool Next(out int tag, out int value, out ReadOnlySpan<byte> data)
    {
        while (m_entry < EntryCount)
        {
            int entry = Entry(m_bytes, m_entry++);
            m_tag++;
            if ((entry & 1) != 0)
            {
                m_tag += entry / 2;
                continue;
            }
            tag = m_tag;
            if (entry != 0)
            {
                value = entry / 2 - 1;
                data = default;
                return true;
            }
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(m_bytes[m_data..]);
            value = DataPart;
            data = m_bytes.Slice(m_data + 4, length);
            m_data += 4 + length;
            return true;
        }
        tag = value = 0;
        data = default;
        return false;
    }

    private static int Entry(ReadOnlySpan<byte> bytes, int index) => BinaryPrimitives.ReadUInt16LittleEndian(bytes[(2 + 2 * index)..]);
}

/// <summary>The elements of an array of strings or records: each a 32-bit length and its bytes.</summary>
internal ref struct SprotoElementReader(ReadOnlySpan<byte> bytes)
{
    private ReadOnlySpan<byte> m_rest = bytes;

    public bool Next(out ReadOnlySpan<byte> element)
    {
        if (m_rest.IsEmpty)
        {
            element = default;
            return false;
        }
        if (m_rest.Length < 4)
            throw new SprotoFormatException("element length runs past the end");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(m_rest);
        if (length > m_rest.Length - 4)
            throw new SprotoFormatException("element runs past the end");
        element = m_rest.Slice(4, (int)length);
        m_rest = m_rest[(4 + (int)length)..];
        return true;
    }
}
