/*
 * Collects named payloads in memory and writes them as one container that BundleReader accepts.
 * Add checks and stores each entry; WriteTo has BuildTable lay out the rows, then fills the header
 * from the result and writes filler, header, table and payloads in that order. Writing leaves the
 * entries in place, so more can be added and the container written again.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Writes a bundle container (see BundleFormat.md). Entries are sorted by path, so the same
/// entries give the same bytes whatever order they were added in.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Data)> m_entries = new(StringComparer.Ordinal);
    /// <summary>
    /// File names taken so far, kept because the reader also finds entries by file name alone,
    /// which must then be unambiguous.
    /// </summary>
    private readonly HashSet<string> m_fileNames = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps the array itself, not a copy, so the caller must not change it before the container is
    /// written.
    /// </summary>
    public void Add(string path, AssetKind kind, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string normalized = AssetPath.Normalize(path);
        if (!AssetPath.IsValid(normalized)) throw new ArgumentException($"Invalid asset path \"{path}\".", nameof(path));
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        // The table stores the path length in two bytes and counts UTF-8 bytes, not characters.
        if (Encoding.UTF8.GetByteCount(normalized) > ushort.MaxValue) throw new ArgumentException("Asset path too long.", nameof(path));
        if (m_entries.ContainsKey(normalized)) throw new ArgumentException($"Asset \"{normalized}\" added twice.", nameof(path));
        // Comes after every other check because it already records the name; a refused call thus
        // leaves both collections unchanged.
        if (!m_fileNames.Add(AssetPath.GetFileName(normalized)))
            throw new ArgumentException($"Two assets of one bundle share the file name \"{AssetPath.GetFileName(normalized)}\".", nameof(path));
        m_entries.Add(normalized, (kind, data));
    }

    /// <summary>The whole file: filler for <paramref name="bundleName"/>, header, table, data.</summary>
    public byte[] ToArray(string bundleName)
    {
        using var stream = new MemoryStream();
        WriteTo(stream, bundleName);
        return stream.ToArray();
    }

    /// <summary>
    /// The reader must be given the filler length for this same bundle name as its offset, or it
    /// will not find the header. The stream is neither flushed nor closed here.
    /// </summary>
    public void WriteTo(Stream output, string bundleName)
    {
        byte[] table = BuildTable(out long dataSize);
        Span<byte> header = stackalloc byte[BundleReader.HeaderSize];
        BundleReader.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleReader.FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], BundleReader.HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)m_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)table.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], (ulong)dataSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], Crc32.HashToUInt32(table));
        // Must be the last field written, as it covers the 28 bytes before it, the table checksum
        // included.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], Crc32.HashToUInt32(header[..28]));

        output.Write(BundleFiller.Create(bundleName));
        output.Write(header);
        output.Write(table);
        // Same enumeration order as in BuildTable, on which the offsets in the table depend.
        foreach (var (_, (_, data)) in m_entries) output.Write(data);
    }

    /// <summary>
    /// Offsets are running sums of the payload lengths, relative to the data section: payloads of
    /// 10 and 5 bytes get offsets 0 and 10, and the data size is 15.
    /// </summary>
    private byte[] BuildTable(out long dataSize)
    {
        using var table = new MemoryStream();
        Span<byte> fixedPart = stackalloc byte[24];
        Span<byte> length = stackalloc byte[2];
        long offset = 0;
        foreach (var (path, (kind, data)) in m_entries)
        {
            byte[] pathBytes = Encoding.UTF8.GetBytes(path);
            table.WriteByte((byte)kind);
            // Unused byte that puts the path length at byte 2 of the row, where the reader expects
            // it.
            table.WriteByte(0);
            BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)pathBytes.Length);
            table.Write(length);
            table.Write(pathBytes);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart, (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[8..], (ulong)data.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[16..], XxHash3.HashToUInt64(data));
            table.Write(fixedPart);
            offset += data.Length;
        }
        dataSize = offset;
        return table.ToArray();
    }
}
