/*
 * Serializes definitions and encoded waves to byte arrays, leaving file access to the caller. The
 * two JSON files are validated with the reader's own rules and then wrapped by AudioFileFormat.
 * The wave bank is binary and little-endian: a header, a table with one entry per wave, then the
 * wave data back to back.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>
/// Writes the three files of a sound project: the project configuration, a sheet's cue file and its wave file.
/// The content builder calls this; the engine reads the results back with <see cref="AudioContentReader"/>.
/// </summary>
public static class AudioContentWriter
{
    public static byte[] WriteProject(AudioProjectDefinition project)
    {
        ArgumentNullException.ThrowIfNull(project);
        AudioContentReader.Validate(project);
        return AudioFileFormat.Write(AudioFileFormat.ProjectFormat, project);
    }

    public static byte[] WriteCueSheet(CueSheetDefinition sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        AudioContentReader.Validate(sheet);
        return AudioFileFormat.Write(AudioFileFormat.CueSheetFormat, sheet);
    }

    /// <summary>Packs encoded waves (WAV or OGG files as they are) under their names, in the given order.</summary>
    public static byte[] WriteWaveBank(IEnumerable<KeyValuePair<string, byte[]>> waves)
    {
        // The sequence is copied to a list because it is walked three times: to size the table, to
        // write it and to write the data.
        ArgumentNullException.ThrowIfNull(waves);
        var entries = waves.ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int tableSize = 0;
        foreach ((string name, byte[] data) in entries)
        {
            if (string.IsNullOrEmpty(name) || !names.Add(name))
                throw new ArgumentException($"Wave names must be unique and not empty (\"{name}\").", nameof(waves));
            ArgumentNullException.ThrowIfNull(data);
            // One entry is a 2-byte name length, the UTF-8 name, a codec byte, an 8-byte offset
            // and a 4-byte data length; "hit" takes 2 + 3 + 1 + 8 + 4 = 18 bytes. This sum must
            // match the writes below, or every offset is wrong.
            tableSize += 2 + Encoding.UTF8.GetByteCount(name) + 1 + 8 + 4;
        }

        using var stream = new MemoryStream();
        Span<byte> header = stackalloc byte[WaveBank.HeaderSize];
        WaveBank.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], WaveBank.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)entries.Count);
        stream.Write(header);

        // Offsets count from the start of the file. With "hit" (100 bytes) and "run", the table
        // takes 36 bytes, so "hit" starts at HeaderSize + 36 and "run" at HeaderSize + 136.
        ulong offset = (ulong)(WaveBank.HeaderSize + tableSize);
        Span<byte> number = stackalloc byte[8];
        foreach ((string name, byte[] data) in entries)
        {
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            // The limit applies to encoded bytes, not characters, because the length field has 16
            // bits.
            if (nameBytes.Length > ushort.MaxValue)
                throw new ArgumentException($"Wave name \"{name}\" is too long.", nameof(waves));
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)nameBytes.Length);
            stream.Write(number[..2]);
            stream.Write(nameBytes);
            stream.WriteByte((byte)DetectCodec(name, data));
            BinaryPrimitives.WriteUInt64LittleEndian(number, offset);
            stream.Write(number);
            BinaryPrimitives.WriteUInt32LittleEndian(number, (uint)data.Length);
            stream.Write(number[..4]);
            offset += (ulong)data.Length;
        }
        // Must follow the table's order, as the offsets were summed that way.
        foreach ((_, byte[] data) in entries)
            stream.Write(data);
        return stream.ToArray();
    }

    public static WaveCodec DetectCodec(string name, ReadOnlySpan<byte> data)
    {
        // Bytes 4 to 7 hold the RIFF size and are skipped. The length test comes first because
        // slicing shorter data would throw.
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8))
            return WaveCodec.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
            return WaveCodec.Ogg;
        throw new ArgumentException($"Wave \"{name}\" is neither a WAV nor an OGG file.", nameof(data));
    }
}
