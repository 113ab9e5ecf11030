using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// The 16-bit PCM WAV form voice audio is exchanged in: a 44-byte header ("RIFF", "fmt ", "data") and
/// little-endian samples. Reading walks the chunks after the RIFF header; WAV files come from other
/// users, so every chunk size is read unsigned and must move the walk forward inside the data.
/// </summary>
public static class PcmWav
{
    public const int HeaderLength = 44;
    private const int RiffHeaderLength = 12;
    private const int ChunkHeaderLength = 8;

    /// <summary>The header for <paramref name="samples"/> sample frames, then room for the samples.</summary>
    public static byte[] Create(int samples, int channels, int sampleRate)
    {
        long dataBytes = (long)samples * channels * 2;
        if (HeaderLength + dataBytes > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(samples), "A WAV file of " + samples + " samples does not fit in memory.");
        var wav = new byte[HeaderLength + dataBytes];
        Span<byte> header = wav;
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], wav.Length - 8);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], channels * 2 * sampleRate);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], (int)dataBytes);
        return wav;
    }

    /// <summary>
    /// The bytes after the "data" chunk's header, to the end of the file (writers that stream leave the
    /// chunk's size unset, so the size is not trusted to end it); false when there is no such chunk.
    /// </summary>
    public static bool TryFindData(ReadOnlySpan<byte> wav, out int dataOffset)
    {
        dataOffset = 0;
        long at = RiffHeaderLength;
        while (at + ChunkHeaderLength <= wav.Length)
        {
            ReadOnlySpan<byte> chunk = wav[(int)at..];
            if (chunk[..4].SequenceEqual("data"u8))
            {
                dataOffset = (int)at + ChunkHeaderLength;
                return true;
            }
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            at += ChunkHeaderLength + (long)size;
        }
        return false;
    }

    /// <summary>The "fmt " chunk's channel count and rate, when it is 16-bit integer PCM.</summary>
    public static bool TryReadFormat(ReadOnlySpan<byte> wav, out int channels, out int sampleRate)
    {
        channels = 0;
        sampleRate = 0;
        if (wav.Length < RiffHeaderLength || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            return false;
        long at = RiffHeaderLength;
        while (at + ChunkHeaderLength <= wav.Length)
        {
            ReadOnlySpan<byte> chunk = wav[(int)at..];
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || chunk.Length < ChunkHeaderLength + 16)
                    return false;
                ReadOnlySpan<byte> format = chunk[ChunkHeaderLength..];
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(format[4..]);
                return BinaryPrimitives.ReadUInt16LittleEndian(format) == 1
                    && BinaryPrimitives.ReadUInt16LittleEndian(format[14..]) == 16
                    && channels > 0 && sampleRate > 0;
            }
            at += ChunkHeaderLength + (long)size;
        }
        return false;
    }
}
