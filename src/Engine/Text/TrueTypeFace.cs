/*
 * Turns the bytes of a font file into a code point to glyph dictionary and an array of advance
 * widths, which the public lookups then read. Load reads the whole file and the private
 * constructor does the parsing: the table directory comes first, because the other readers find
 * their data through its offsets. The hhea table must be read before hmtx, since it holds the
 * number of advances stored there. A missing required table or Unicode map ends construction with
 * an InvalidDataException that names the file.
 */
using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// One TrueType font file read far enough to lay text out: which characters it has (cmap), their advances
/// (hmtx) and the vertical metrics (head, hhea). Glyph outlines are left to the rasteriser.
/// </summary>
public sealed class TrueTypeFace
{
    /// <summary>
    /// Code point to glyph index. Glyph 0, the missing glyph, is never stored, so a key's presence
    /// alone means the face has the character.
    /// </summary>
    private readonly Dictionary<int, int> m_glyphIndex = [];
    /// <summary>
    /// Indexed by glyph, in font units; it may hold fewer entries than the font has glyphs.
    /// </summary>
    private readonly ushort[] m_advances;

    private TrueTypeFace(string path, byte[] data)
    {
        // Set before the character map is read, because that method takes the path for its error
        // message from this property.
        Path = path;
        Data = data;
        var tables = ReadTableDirectory(data, path);
        var head = Table(tables, "head", path);
        var hhea = Table(tables, "hhea", path);
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head.Offset + 18));
        if (UnitsPerEm == 0) throw new InvalidDataException($"Font {path}: unitsPerEm is 0.");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 6));
        LineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.Offset + 8));
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea.Offset + 34));
        m_advances = ReadAdvances(data, Table(tables, "hmtx", path), metricCount);
        ReadCharacterMap(data, Table(tables, "cmap", path));
    }

    public string Path { get; }
    internal byte[] Data { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    public static TrueTypeFace Load(string path) => new(path, File.ReadAllBytes(path));

    public bool HasGlyph(int codepoint) => m_glyphIndex.ContainsKey(codepoint);

    /// <summary>Advance width in font units; 0 for a character the face lacks.</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (!m_glyphIndex.TryGetValue(codepoint, out int glyph)) return 0;
        // Glyphs past the end share the last stored advance, as in monospaced fonts: with 3
        // advances, glyph 10 uses entry 2.
        return m_advances.Length == 0 ? 0 : m_advances[Math.Min(glyph, m_advances.Length - 1)];
    }

    private readonly record struct TableRecord(int Offset, int Length);

    private static Dictionary<string, TableRecord> ReadTableDirectory(byte[] data, string path)
    {
        if (data.Length < 12) throw new InvalidDataException($"Font {path}: too short for a table directory.");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        // Other formats, font collections among them, stop here before their bytes are taken for
        // table records.
        if (version != 0x00010000 && version != 0x74727565)
            throw new InvalidDataException($"Font {path}: not a TrueType font (version 0x{version:x8}).");
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var tables = new Dictionary<string, TableRecord>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // A 12-byte header precedes 16-byte records of tag, checksum, offset and length, so
            // record 2 starts at byte 44. The checksum is not verified.
            int at = 12 + i * 16;
            if (at + 16 > data.Length) throw new InvalidDataException($"Font {path}: table directory cut short.");
            string tag = System.Text.Encoding.ASCII.GetString(data, at, 4);
            // The checked cast throws an OverflowException for values above int.MaxValue instead
            // of wrapping to a negative offset.
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8)));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 12)));
            // Adding as long keeps two large values from wrapping past the comparison.
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                throw new InvalidDataException($"Font {path}: table {tag} lies outside the file.");
            // If a tag is repeated, the later record wins.
            tables[tag] = new TableRecord(offset, length);
        }
        return tables;
    }

    private static TableRecord Table(Dictionary<string, TableRecord> tables, string tag, string path) =>
        tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"Font {path}: no {tag} table.");

    private static ushort[] ReadAdvances(byte[] data, TableRecord hmtx, int count)
    {
        // Each entry takes 4 bytes, an advance and a side bearing that is skipped. The table's
        // length caps the declared count: 100 declared in a 40-byte table gives 10.
        count = Math.Min(count, hmtx.Length / 4);
        var advances = new ushort[count];
        for (int i = 0; i < count; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx.Offset + i * 4));
        return advances;
    }

    /// <summary>Reads the Unicode subtable: format 12 (full range) when present, else format 4 (basic plane).</summary>
    private void ReadCharacterMap(byte[] data, TableRecord cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap.Offset + 2));
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int at = cmap.Offset + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 2));
            int offset = cmap.Offset + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || offset + 2 > data.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
            // The last format 12 subtable found is kept, but the first format 4 one. Only one
            // subtable is read in the end; the two are not merged.
            if (format == 12) format12 = offset;
            else if (format == 4 && format4 < 0) format4 = offset;
        }
        if (format12 >= 0) ReadFormat12(data, format12);
        else if (format4 >= 0) ReadFormat4(data, format4);
        else throw new InvalidDataException($"Font {Path}: no Unicode character map.");
    }

    private void ReadFormat4(byte[] data, int at)
    {
        // The file stores twice the segment count.
        int segments = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 6)) / 2;
        // Four parallel arrays follow the 14-byte header, with a 2-byte pad after the first. With
        // 3 segments they start at 14, 22, 28 and 34 from the subtable's start.
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + s * 2));
            int delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + s * 2));
            int rangeOffsetAt = rangeOffsets + s * 2;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rangeOffsetAt));
            // 0xFFFF is excluded because it only marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The mask makes the sum wrap modulo 65536, as the format requires: character 65
                // with delta -36 gives glyph 29.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts in bytes from its own position in the file, not from
                    // the subtable's start.
                    int glyphAt = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    if (glyphAt + 2 > data.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(glyphAt));
                    // A stored 0 means no glyph, so delta must not be added, or it would become a
                    // real index.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) m_glyphIndex[c] = glyph;
            }
        }
    }

    private void ReadFormat12(byte[] data, int at)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 12));
        for (int g = 0; g < groups; g++)
        {
            int record = at + 16 + g * 12;
            // A group list cut short ends the reading, and the groups already mapped stay.
            if (record + 12 > data.Length) break;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record));
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            // Glyphs rise in step with the code points: a group from 0x1F600 to 0x1F602 with first
            // glyph 500 maps to 500, 501 and 502.
            for (int c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                if (glyph != 0) m_glyphIndex[c] = glyph;
        }
    }
}
