/*
 * Turns a stretch of a file, from a given offset to its end, into a table of entries and reads
 * single payloads from it on demand. Open gets the handle and passes it to Parse, which checks the
 * header, then the table, and only then makes the reader. TryFind gives an entry and ReadPayload
 * fetches its bytes, so the file must stay open until Dispose. After construction the only field
 * that changes is the file-name index.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets;

/// <summary>
/// Reads a bundle container from a file at a byte offset. Everything about the layout is
/// checked when the reader is made; payload checksums are checked when a payload is read.
/// Reads are positional, so several threads may read payloads of one bundle at once.
/// </summary>
internal sealed class BundleReader : IDisposable
{
    internal const int HeaderSize = 32;
    internal const ushort FormatVersion = 1;
    internal static ReadOnlySpan<byte> Magic => "VLTB"u8;

    private readonly SafeFileHandle m_file;
    /// <summary>
    /// Absolute file position of the data section; entry offsets count from here. With offset 100
    /// and a table of 35 bytes it is 100 + 32 + 35 = 167.
    /// </summary>
    private readonly long m_dataStart;
    /// <summary>
    /// Keyed by normalized path and compared ordinally, so a lookup key must be normalized first,
    /// as TryFind does.
    /// </summary>
    private readonly Dictionary<string, BundleEntry> m_byPath;
    // Made on the first lookup by file name: most lookups give the full path, and a bundle is often opened for a few assets.
    private Dictionary<string, BundleEntry>? m_byFileName;

    public string FilePath { get; }
    public IReadOnlyCollection<BundleEntry> Entries => m_byPath.Values;

    /// <summary>The entries' paths in ordinal order (the table's own order).</summary>
    public IReadOnlyList<string> SortedPaths { get; }

    /// <summary>
    /// Takes ownership of the handle, which Dispose closes. Private, so that a reader can only come
    /// from Parse with a checked table.
    /// </summary>
    private BundleReader(string filePath, SafeFileHandle file, long dataStart, Dictionary<string, BundleEntry> byPath)
    {
        FilePath = filePath;
        m_file = file;
        m_dataStart = dataStart;
        m_byPath = byPath;
        var paths = byPath.Keys.ToArray();
        // The writer stores the table in this order already; only a table written otherwise is sorted here.
        if (!IsOrdinallyAscending(paths)) Array.Sort(paths, StringComparer.Ordinal);
        SortedPaths = paths;
    }

    /// <summary>
    /// True for zero or one path as well, since the loop then compares nothing.
    /// </summary>
    private static bool IsOrdinallyAscending(string[] paths)
    {
        for (int i = 1; i < paths.Length; i++)
        {
            if (string.CompareOrdinal(paths[i - 1], paths[i]) > 0) return false;
        }
        return true;
    }

    /// <summary>Opens and checks the container; throws <see cref="BundleFormatException"/> or an I/O error.</summary>
    public static BundleReader Open(string filePath, long offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        var file = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            // On success the handle belongs to the returned reader and the caller must dispose
            // that. On any failure no reader exists to close it, so the catch block does.
            return Parse(filePath, file, offset);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks run from the cheapest and most telling to the most detailed: magic and version come
    /// before the header checksum, so a wrong offset or another format is reported as such. No size
    /// field is used until that checksum has matched.
    /// </summary>
    private static BundleReader Parse(string filePath, SafeFileHandle file, long offset)
    {
        long fileLength = RandomAccess.GetLength(file);
        // An offset beyond the end of the file makes the difference negative and is refused here
        // too.
        if (fileLength - offset < HeaderSize) throw Fault(filePath, "file too short for a bundle header (truncated, or wrong offset)");

        Span<byte> header = stackalloc byte[HeaderSize];
        ReadExactly(file, header, offset);
        if (!header[..4].SequenceEqual(Magic)) throw Fault(filePath, "not a bundle (bad magic; wrong offset?)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != FormatVersion) throw Fault(filePath, $"format version {version} is not supported (expected {FormatVersion})");
        // The checksum covers bytes 0 to 27, everything before its own field at 28.
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[28..]) != Crc32.HashToUInt32(header[..28])) throw Fault(filePath, "header checksum mismatch");
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) != HeaderSize) throw Fault(filePath, "unexpected header size");

        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint tableSize = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        ulong dataSize = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        ulong expectedLength = (ulong)HeaderSize + tableSize + dataSize;
        ulong actualLength = (ulong)(fileLength - offset);
        // The sum is unsigned and could wrap for a huge data size, but the first test refuses any
        // such value. Lengths must match exactly, so bytes appended after the data section are
        // refused as well. The table allocated below is therefore no larger than the file.
        if (dataSize > long.MaxValue || expectedLength != actualLength)
            throw Fault(filePath, $"size mismatch: header describes {expectedLength} bytes, file holds {actualLength} (truncated or damaged)");

        var table = new byte[tableSize];
        ReadExactly(file, table, offset + HeaderSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[24..]) != Crc32.HashToUInt32(table)) throw Fault(filePath, "table checksum mismatch");

        var entries = ParseTable(filePath, table, count, (long)dataSize);
        return new BundleReader(filePath, file, offset + HeaderSize + tableSize, entries);
    }

    /// <summary>
    /// Walks the rows, each made of 4 fixed bytes (kind, one ignored byte, path length), the path
    /// in UTF-8, and 24 bytes for offset, length and checksum. A row for "version" takes 4 + 7 + 24
    /// = 35 bytes.
    /// </summary>
    private static Dictionary<string, BundleEntry> ParseTable(string filePath, ReadOnlySpan<byte> table, uint count, long dataSize)
    {
        // The count only hints at the capacity and is capped, so a large number in the header does
        // not reserve memory before rows are seen; the dictionary grows past 4096 by itself.
        var entries = new Dictionary<string, BundleEntry>((int)Math.Min(count, 4096), StringComparer.Ordinal);
        int pos = 0;
        for (uint i = 0; i < count; i++)
        {
            if (table.Length - pos < 4) throw Fault(filePath, "table ends inside an entry");
            var kind = (AssetKind)table[pos];
            if (!Enum.IsDefined(kind)) throw Fault(filePath, $"entry {i} has unknown kind {(byte)kind}");
            int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(table[(pos + 2)..]);
            pos += 4;
            // Tests the path and the 24 bytes after it together, so none of the slices below can
            // run past the table.
            if (table.Length - pos < pathLength + 24) throw Fault(filePath, "table ends inside an entry");
            string path = Encoding.UTF8.GetString(table.Slice(pos, pathLength));
            pos += pathLength;
            ulong dataOffset = BinaryPrimitives.ReadUInt64LittleEndian(table[pos..]);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(table[(pos + 8)..]);
            ulong checksum = BinaryPrimitives.ReadUInt64LittleEndian(table[(pos + 16)..]);
            pos += 24;

            // TryFind normalizes what it is asked for, so an entry stored under any other spelling
            // could never be found.
            if (!AssetPath.IsValid(path) || path != AssetPath.Normalize(path)) throw Fault(filePath, $"entry {i} has an invalid path \"{path}\"");
            // Subtracting after the offset test avoids an overflow that offset + length could
            // have. With 100 data bytes, offset 90 and length 20 are refused because 20 > 10; an
            // empty payload at offset 100 passes.
            if (dataOffset > (ulong)dataSize || length > (ulong)dataSize - dataOffset) throw Fault(filePath, $"entry \"{path}\" lies outside the data section");
            // ReadPayload casts the length to int for its array, which relies on this limit.
            if (length > int.MaxValue) throw Fault(filePath, $"entry \"{path}\" is too large");
            if (!entries.TryAdd(path, new BundleEntry(path, kind, (long)dataOffset, (long)length, checksum))) throw Fault(filePath, $"entry \"{path}\" appears twice");
        }
        if (pos != table.Length) throw Fault(filePath, "table has trailing bytes");
        return entries;
    }

    /// <summary>Finds an entry by full path or by file name (extension kept), case-insensitively.</summary>
    public bool TryFind(string name, out BundleEntry entry)
    {
        // A full path wins over a file name: the index by file name is consulted, and built if
        // need be, only when the path is not found.
        string key = AssetPath.Normalize(name);
        return m_byPath.TryGetValue(key, out entry) || ByFileName().TryGetValue(key, out entry);
    }

    // Several threads may look up at once: each may build the index, one of them is kept.
    private Dictionary<string, BundleEntry> ByFileName()
    {
        var index = Volatile.Read(ref m_byFileName);
        if (index is not null) return index;
        index = new Dictionary<string, BundleEntry>(m_byPath.Count, StringComparer.Ordinal);
        // If two paths share a file name, the first one enumerated keeps it and the other is
        // reachable by full path only. BundleWriter refuses to create such a bundle.
        foreach (var entry in m_byPath.Values) index.TryAdd(entry.FileName, entry);
        return Interlocked.CompareExchange(ref m_byFileName, index, null) ?? index;
    }

    /// <summary>The payload bytes, checksum-tested.</summary>
    public byte[] ReadPayload(in BundleEntry entry)
    {
        // The array starts with arbitrary contents, which is fine because ReadExactly fills all of
        // it or throws. The entry must come from this reader, since its offset is relative to this
        // file's data section.
        var data = GC.AllocateUninitializedArray<byte>((int)entry.Length);
        ReadExactly(m_file, data, m_dataStart + entry.Offset);
        if (XxHash3.HashToUInt64(data) != entry.Checksum) throw Fault(FilePath, $"asset \"{entry.Path}\" is damaged (checksum mismatch)");
        return data;
    }

    public void Dispose() => m_file.Dispose();

    /// <summary>
    /// A single read may return fewer bytes than asked for, so this loops, moving buffer and offset
    /// on together. An empty buffer reads nothing; reaching the end of the file early throws an
    /// EndOfStreamException, which is an IOException and not a BundleFormatException.
    /// </summary>
    private static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long offset)
    {
        while (buffer.Length > 0)
        {
            int read = RandomAccess.Read(file, buffer, offset);
            if (read <= 0) throw new EndOfStreamException("Bundle file ended early.");
            buffer = buffer[read..];
            offset += read;
        }
    }

    private static BundleFormatException Fault(string filePath, string what) => new($"Bundle \"{filePath}\" refused: {what}.");
}
