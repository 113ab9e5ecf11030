/*
 * Turns a block of RGBA bytes into a complete PNG in memory. Encode writes the signature, then the
 * header, one chunk with all the compressed rows, and the end marker, in that order. WriteChunk
 * frames each of them with length, type and a CRC-32 from System.IO.Hashing.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// Writes 8-bit RGBA pixels as PNG (reading images is <see cref="Engine.Assets.ImageDecoder"/>'s job). Rows come
/// bottom row first, the engine's image order; PNG stores the top row first.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes 8-bit RGBA rows (bottom row first) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Guarantees that the row slices below stay inside the input.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for a {width}x{height} RGBA image.");
        using var output = new MemoryStream();
        output.Write(s_signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing the deflater completes the zlib stream, so that has to happen before the
            // bytes are taken.
            using (var deflate = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                // Walks from the last input row, the top of the picture, down to row 0.
                for (int y = height - 1; y >= 0; y--)
                {
                    // Each row begins with its filter type; 0 means the bytes are stored as they
                    // are.
                    deflate.WriteByte(0);
                    deflate.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, without type or checksum, and is big-endian like every
        // number in a PNG.
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        // Computed over type and data together, which is why they share an array.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        output.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
