/*
 * Writes an image as a signature and three chunks, IHDR, IDAT and IEND, each framed by WriteChunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace ContentBuilder;

/// <summary>Minimal PNG writer (8-bit RGBA, no filtering) for the packed atlas textures.</summary>
internal static class PngEncoder
{
    /// <summary>Encodes top-down RGBA rows; the same pixels always give the same bytes.</summary>
    public static byte[] Encode(int width, int height, byte[] rgbaTopDown)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type RGBA
        WriteChunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner block must end before raw is read, because disposing the zlib stream flushes
        // its last data and checksum.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 4;
            for (int row = 0; row < height; row++)
            {
                // Each row starts with its filter type, 0 for none. A width of 2 gives a stride of
                // 8 and so 9 bytes per row.
                zlib.WriteByte(0);
                zlib.Write(rgbaTopDown, row * stride, stride);
            }
        }
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        byte[] typeAndData = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typeAndData);
        // The CRC covers type and data, whereas the length above counts the data alone.
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typeAndData));
        png.Write(number);
    }
}
