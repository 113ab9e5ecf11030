/*
 * Stores pixels as one tightly packed byte array whose layout follows the format fixed at
 * construction. Read and Write turn a pixel index into a byte offset through BytesPerPixel and
 * convert to and from Color, while SetData and CopyData move the whole array unconverted. WriteRow
 * takes runs of Color32 and goes through Write unless the bytes already match.
 */
using System.Buffers.Binary;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>CPU pixels of one <see cref="TextureFormat"/>, addressed by pixel index; shared by the CPU-backed textures.</summary>
internal sealed class PixelBuffer
{
    private readonly byte[] m_data;

    public PixelBuffer(TextureFormat format, int pixelCount)
    {
        Format = format;
        PixelCount = pixelCount;
        // Checked, so a pixel count whose byte size exceeds an int throws instead of wrapping to a
        // smaller array.
        m_data = new byte[checked(pixelCount * BytesPerPixel(format))];
    }

    public TextureFormat Format { get; }
    public int PixelCount { get; }
    public ReadOnlySpan<byte> Data => m_data;

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.R8 => 1,
        TextureFormat.RFloat => 4,
        TextureFormat.RGBAFloat => 16,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    public void SetData(ReadOnlySpan<byte> data, string owner)
    {
        // The size must match exactly: 10 RGB24 pixels need 30 bytes, and a partial update is
        // refused before anything is copied.
        if (data.Length != m_data.Length)
            throw new ArgumentException($"Texture \"{owner}\": {data.Length} bytes given, {m_data.Length} expected for {PixelCount} {Format} pixels.");
        data.CopyTo(m_data);
    }

    /// <summary>
    /// Returns a copy, so changes the caller makes do not reach the buffer.
    /// </summary>
    public byte[] CopyData() => (byte[])m_data.Clone();

    public Color Read(int index)
    {
        // Pixel 5 starts at byte 20 in RGBA32, 15 in RGB24 and 80 in RGBAFloat.
        int o = index * BytesPerPixel(Format);
        var d = m_data;
        return Format switch
        {
            TextureFormat.RGBA32 => Color.FromBytes(d[o], d[o + 1], d[o + 2], d[o + 3]),
            TextureFormat.RGB24 => Color.FromBytes(d[o], d[o + 1], d[o + 2]),
            TextureFormat.R8 => new Color(d[o] / 255f, 0f, 0f, 1f),
            TextureFormat.RFloat => new Color(ReadFloat(o), 0f, 0f, 1f),
            _ => new Color(ReadFloat(o), ReadFloat(o + 4), ReadFloat(o + 8), ReadFloat(o + 12)),
        };
    }

    /// <summary>Writes consecutive pixels from <paramref name="index"/>: a straight copy for RGBA32, converted otherwise.</summary>
    public void WriteRow(int index, ReadOnlySpan<Color32> pixels)
    {
        if (Format == TextureFormat.RGBA32)
        {
            // Relies on Color32 being laid out as R, G, B, A bytes, the order Write uses for this
            // format.
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels).CopyTo(m_data.AsSpan(index * 4));
            return;
        }
        for (int i = 0; i < pixels.Length; i++)
            Write(index + i, Color.FromBytes(pixels[i].R, pixels[i].G, pixels[i].B, pixels[i].A));
    }

    public void Write(int index, Color c)
    {
        int o = index * BytesPerPixel(Format);
        // The byte form serves the three byte formats; the float formats below store the
        // components of c directly, without rounding to 8 bits.
        var (r, g, b, a) = c.ToBytes();
        var d = m_data;
        switch (Format)
        {
            case TextureFormat.RGBA32:
                d[o] = r; d[o + 1] = g; d[o + 2] = b; d[o + 3] = a;
                break;
            case TextureFormat.RGB24:
                d[o] = r; d[o + 1] = g; d[o + 2] = b;
                break;
            case TextureFormat.R8:
                d[o] = r;
                break;
            case TextureFormat.RFloat:
                WriteFloat(o, c.R);
                break;
            default:
                WriteFloat(o, c.R); WriteFloat(o + 4, c.G); WriteFloat(o + 8, c.B); WriteFloat(o + 12, c.A);
                break;
        }
    }

    /// <summary>
    /// Floats are kept little-endian whatever the host's byte order, so reading, writing and raw
    /// data agree.
    /// </summary>
    private float ReadFloat(int offset) => BinaryPrimitives.ReadSingleLittleEndian(m_data.AsSpan(offset));

    private void WriteFloat(int offset, float value) => BinaryPrimitives.WriteSingleLittleEndian(m_data.AsSpan(offset), value);
}
