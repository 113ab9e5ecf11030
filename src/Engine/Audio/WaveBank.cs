/*
 * Parses a wave file held in memory into a lookup from wave name to codec and encoded bytes. Read
 * checks the signature and version, then walks the table with a position that Take moves forward,
 * copying each wave's data out so that the bank does not depend on the input span. A failed check
 * throws AudioFormatException before any bank is built, so callers never get a partly filled one.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>
/// The waves of a wave file by name, still encoded. Layout (little-endian): "VAWB", version u16, reserved u16,
/// count u32; per wave: name length u16, UTF-8 name, codec u8, offset u64 (from the file start), length u32; then
/// the data. Every range is checked against the file before anything is used.
/// </summary>
public sealed class WaveBank
{
    internal static ReadOnlySpan<byte> Magic => "VAWB"u8;
    internal const ushort Version = 1;
    internal const int HeaderSize = 12;

    private readonly Dictionary<string, (WaveCodec Codec, byte[] Data)> m_waves;

    private WaveBank(Dictionary<string, (WaveCodec, byte[])> waves)
    {
        m_waves = waves;
    }

    public static WaveBank Empty { get; } = new(new Dictionary<string, (WaveCodec, byte[])>(StringComparer.Ordinal));

    public IReadOnlyCollection<string> Names => m_waves.Keys;

    /// <summary>
    /// Hands out the stored array itself, so writing to it changes the bank. A miss gives an empty
    /// array, not null, and a codec of 0, which is no defined WaveCodec.
    /// </summary>
    public bool TryGet(string name, out WaveCodec codec, out byte[] data)
    {
        if (m_waves.TryGetValue(name, out var wave))
        {
            (codec, data) = wave;
            return true;
        }
        codec = default;
        data = Array.Empty<byte>();
        return false;
    }

    public static WaveBank Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize || !file[..4].SequenceEqual(Magic))
            throw new AudioFormatException("The wave file does not start with the wave file signature.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != Version)
            throw new AudioFormatException($"The wave file has version {version}; this build reads version {Version}.");
        // A count larger than the table needs no check of its own: Take throws once the entries
        // run past the end of the file.
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        // Ordinal comparison makes names that differ only in case separate waves.
        var waves = new Dictionary<string, (WaveCodec, byte[])>(StringComparer.Ordinal);
        int position = HeaderSize;
        for (uint i = 0; i < count; i++)
        {
            // The fields must be read in layout order, since each read starts where the last one
            // ended.
            ushort nameLength = ReadUInt16(file, ref position);
            string name = Encoding.UTF8.GetString(Take(file, ref position, nameLength));
            byte codecByte = Take(file, ref position, 1)[0];
            if (!Enum.IsDefined((WaveCodec)codecByte))
                throw new AudioFormatException($"Wave \"{name}\" has the unknown codec {codecByte}.");
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(Take(file, ref position, 8));
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(Take(file, ref position, 4));
            // Subtracting after the first test avoids the overflow that offset + length could
            // cause. In a 100-byte file, offset 90 leaves 10, so length 11 is refused. Passing
            // both tests also means the casts to int below lose nothing.
            if (offset > (ulong)file.Length || length > (ulong)file.Length - offset)
                throw new AudioFormatException($"Wave \"{name}\" lies outside the wave file.");
            if (!waves.TryAdd(name, ((WaveCodec)codecByte, file.Slice((int)offset, (int)length).ToArray())))
                throw new AudioFormatException($"The wave file lists \"{name}\" twice.");
        }
        return new WaveBank(waves);
    }

    private static ushort ReadUInt16(ReadOnlySpan<byte> file, ref int position) =>
        BinaryPrimitives.ReadUInt16LittleEndian(Take(file, ref position, 2));

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> file, ref int position, int length)
    {
        // Compares with the bytes left, because position + length could overflow; position never
        // passes the end, so the difference is not negative.
        if (length > file.Length - position)
            throw new AudioFormatException("The wave file's table is cut short.");
        ReadOnlySpan<byte> slice = file.Slice(position, length);
        position += length;
        return slice;
    }
}
