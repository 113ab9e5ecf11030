/*
 * Converts between PNG files and 8-bit RGBA rows. Decode first walks the chunks, checking each
 * checksum and gathering header, palette and compressed data, then inflates everything at once,
 * and finally undoes the row filters and expands each pixel through WritePixel. Encode goes the
 * other way with a fixed pixel format and unfiltered rows, framing its output with WriteChunk.
 * Both directions share the signature and the checksum table, and both flip the row order. Bad
 * input is reported by exceptions, mostly FormatException, not by a partial image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// PNG reading and writing for textures. Reads non-interlaced images of every colour type (palette and grey at
/// 1 to 8 bits, 16-bit channels reduced to 8) with chunk checksums verified; writes 8-bit RGBA. Rows are handed
/// over bottom row first, the engine's image order (PNG stores the top row first).
/// </summary>
public static class PngCodec
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>Decodes a PNG into 8-bit RGBA rows, bottom row first.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(s_signature)) throw new FormatException("Not a PNG image (bad signature).");
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[] palette = [];
        byte[] paletteAlpha = [];
        // The image data may be split over several IDAT chunks at any byte, so the pieces are
        // joined here before inflating.
        using var compressed = new MemoryStream();
        int offset = 8;
        bool ended = false;
        while (!ended)
        {
            // A chunk has 12 bytes besides its data: 4 each for length, type and checksum. This
            // guards the length read below.
            if (offset + 12 > png.Length) throw new FormatException("PNG image is truncated.");
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(png[offset..]));
            if (length < 0 || offset + 12 + length > png.Length) throw new FormatException("PNG image is truncated.");
            // The checksum covers the type and the data but not the length, hence the slice from
            // offset + 4.
            var typeAndData = png.Slice(offset + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(offset + 8 + length)..]);
            if (Crc(typeAndData) != crc) throw new FormatException("PNG chunk checksum mismatch (corrupt image).");
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            // Chunk types not listed here are skipped once their checksum has passed.
            switch (type)
            {
                case "IHDR":
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                    bitDepth = data[8];
                    colorType = data[9];
                    if (data[12] != 0) throw new FormatException("Interlaced PNG images are not supported.");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                case "IDAT": compressed.Write(data); break;
                case "IEND": ended = true; break;
            }
            offset += 12 + length;
        }
        // Width and height stay 0 when no IHDR was met, so this also catches a missing header.
        if (width <= 0 || height <= 0) throw new FormatException("PNG image has no header or a zero size.");
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new FormatException($"PNG colour type {colorType} is not valid."),
        };
        // Depths under 8 bits are left to grey and palette images, and 16 bits to the types other
        // than palette. WritePixel depends on this, as its packed branch assumes one channel.
        if (bitDepth is not (1 or 2 or 4 or 8 or 16) || (bitDepth == 16 && colorType == 3) || (bitDepth < 8 && colorType is 2 or 4 or 6))
            throw new FormatException($"PNG bit depth {bitDepth} is not valid for colour type {colorType}.");

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters look back one whole pixel, but at least one byte: 3 for 8-bit RGB, 1 for packed
        // pixels.
        int filterUnit = System.Math.Max(1, bitsPerPixel / 8);
        // Each row carries one extra leading byte that names its filter.
        var raw = new byte[checked((stride + 1) * height)];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the buffer is
            // full.
            while (read < raw.Length)
            {
                int n = inflate.Read(raw, read, raw.Length - read);
                if (n == 0) throw new FormatException("PNG image data ends early.");
                read += n;
            }
        }

        var rgba = new byte[width * height * 4];
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            // Must run on rows from the top down, as previous has to hold the already unfiltered
            // row above; for the first row it is all zeros. The two buffers are swapped after each
            // row to avoid allocating.
            Unfilter(filter, row, previous, filterUnit);
            // With height 3, file rows 0, 1, 2 land in output rows 2, 1, 0.
            int outRow = height - 1 - y;
            for (int x = 0; x < width; x++)
                WritePixel(rgba.AsSpan((outRow * width + x) * 4, 4), row, x, colorType, bitDepth, channels, palette, paletteAlpha);
            (previous, row) = (row, previous);
        }
        return (width, height, rgba);
    }

    /// <summary>Encodes 8-bit RGBA rows (bottom row first) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for a {width}x{height} RGBA image.");
        using var output = new MemoryStream();
        output.Write(s_signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;
        // Colour type 6 is RGBA, which at 8 bits per channel matches the input bytes, so rows are
        // written without conversion.
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // The deflater must be disposed before ToArray, since that writes the end of the zlib
            // stream; leaveOpen keeps the memory stream readable afterwards.
            using (var deflate = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = height - 1; y >= 0; y--)
                {
                    // Filter type 0: the row follows unfiltered.
                    deflate.WriteByte(0);
                    deflate.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Unfilter(int filter, byte[] row, byte[] previous, int unit)
    {
        // Works in place from left to right, so row[i - unit] is already a restored byte when it
        // is read.
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= unit ? row[i - unit] : 0;
            int up = previous[i];
            int upLeft = i >= unit ? previous[i - unit] : 0;
            // The byte casts wrap modulo 256 as the format requires: 200 + 100 is stored as 44.
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) >> 1)),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new FormatException($"PNG row filter {filter} is not valid."),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to left + up - upLeft. For a = 10, b = 20, c = 15, p is 15
        // and the distances are 5, 5 and 0, so c wins. Ties must go to a, then b, to match the
        // encoder's choice.
        int p = a + b - c;
        int pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WritePixel(Span<byte> o, byte[] row, int x, int colorType, int bitDepth, int channels, byte[] palette, byte[] paletteAlpha)
    {
        if (bitDepth < 8)
        {
            int perByte = 8 / bitDepth;
            // Packed pixels fill a byte from the high bits down. At 2 bits, x = 5 is the second
            // pixel of row[1], so the shift is 8 - 2 * 2 = 4 and the mask is 3.
            int value = (row[x / perByte] >> (8 - bitDepth * (x % perByte + 1))) & ((1 << bitDepth) - 1);
            // Grey is stretched to the full range: at 2 bits, 0 to 3 become 0, 85, 170 and 255. A
            // palette value is an index and stays unscaled.
            if (colorType == 3) Palette(o, value, palette, paletteAlpha);
            else Grey(o, (byte)(value * 255 / ((1 << bitDepth) - 1)), 255);
            return;
        }
        int bytes = bitDepth / 8;
        // 16-bit samples are stored high byte first, so reading just the first byte reduces them
        // to 8 bits.
        byte Sample(int channel) => row[(x * channels + channel) * bytes];
        switch (colorType)
        {
            case 0: Grey(o, Sample(0), 255); break;
            case 2: o[0] = Sample(0); o[1] = Sample(1); o[2] = Sample(2); o[3] = 255; break;
            case 3: Palette(o, Sample(0), palette, paletteAlpha); break;
            case 4: Grey(o, Sample(0), Sample(1)); break;
            default: o[0] = Sample(0); o[1] = Sample(1); o[2] = Sample(2); o[3] = Sample(3); break;
        }
    }

    private static void Grey(Span<byte> o, byte value, byte alpha)
    {
        o[0] = o[1] = o[2] = value;
        o[3] = alpha;
    }

    private static void Palette(Span<byte> o, int index, byte[] palette, byte[] alpha)
    {
        if (index * 3 + 2 >= palette.Length) throw new FormatException($"PNG palette index {index} is outside the palette.");
        o[0] = palette[index * 3];
        o[1] = palette[index * 3 + 1];
        o[2] = palette[index * 3 + 2];
        // The alpha list may be shorter than the palette; entries past its end are opaque.
        o[3] = index < alpha.Length ? alpha[index] : (byte)255;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        // Type and data are joined in one array so the checksum can run over both.
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        output.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Builds the table for the reflected CRC-32 polynomial, one entry per byte value, so that Crc
    /// handles a byte per step instead of a bit.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
