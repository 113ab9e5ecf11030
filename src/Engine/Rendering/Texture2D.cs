using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// A texture whose pixels live on the CPU side: read and write them, then <see cref="Apply"/> to upload them in
/// one step. Pixel (0, 0) and row 0 are at the bottom of the image.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int m_width;
    private readonly int m_height;
    private readonly byte[] m_data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "Texture2D")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        m_width = width;
        m_height = height;
        Format = format;
        MipChain = mipChain;
        m_data = new byte[checked(width * height * BytesPerPixel(format))];
    }

    public override int Width => m_width;
    public override int Height => m_height;
    public TextureFormat Format { get; }
    public bool MipChain { get; }

    private static Texture2D? s_white;
    private static Texture2D? s_black;

    /// <summary>1 by 1 opaque white: what an unset texture property samples.</summary>
    public static Texture2D WhiteTexture => s_white is { IsDestroyed: false } w ? w : s_white = Solid(Color.White, "White");

    public static Texture2D BlackTexture => s_black is { IsDestroyed: false } b ? b : s_black = Solid(Color.Black, "Black");

    /// <summary>A texture made from rows of 8-bit RGBA pixels, bottom row first (how the asset system hands images over).</summary>
    public static Texture2D FromRgba32(int width, int height, ReadOnlySpan<byte> rgba, string name = "Texture2D", bool mipChain = false)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain, name);
        texture.SetPixelData(rgba);
        return texture;
    }

    internal ReadOnlySpan<byte> RawData => m_data;

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.R8 => 1,
        TextureFormat.RFloat => 4,
        TextureFormat.RGBAFloat => 16,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    /// <summary>Replaces all pixels with raw data in this texture's format, bottom row first.</summary>
    public void SetPixelData(ReadOnlySpan<byte> data)
    {
        ThrowIfDestroyed();
        if (data.Length != m_data.Length)
            throw new ArgumentException($"Texture \"{Name}\": {data.Length} bytes given, {m_data.Length} expected for {m_width}x{m_height} {Format}.");
        data.CopyTo(m_data);
    }

    public byte[] GetPixelData() => (byte[])m_data.Clone();

    /// <summary>The pixel at (x, y), with the coordinates wrapped or clamped by <see cref="Texture.WrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        ThrowIfDestroyed();
        return Read(Wrap(x, m_width), Wrap(y, m_height));
    }

    /// <summary>Writes one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfDestroyed();
        if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height) return;
        Write(x, y, color);
    }

    public Color[] GetPixels()
    {
        ThrowIfDestroyed();
        var pixels = new Color[m_width * m_height];
        for (int y = 0; y < m_height; y++)
        for (int x = 0; x < m_width; x++)
            pixels[y * m_width + x] = Read(x, y);
        return pixels;
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        ThrowIfDestroyed();
        if (pixels.Length != m_width * m_height)
            throw new ArgumentException($"Texture \"{Name}\": {pixels.Length} pixels given, {m_width * m_height} expected.");
        for (int y = 0; y < m_height; y++)
        for (int x = 0; x < m_width; x++)
            Write(x, y, pixels[y * m_width + x]);
    }

    /// <summary>
    /// Bilinear sample at normalised (u, v), pixel centres at (i + 0.5) / size, outside coordinates wrapped or
    /// clamped by <see cref="Texture.WrapMode"/>.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        ThrowIfDestroyed();
        float fx = u * m_width - 0.5f;
        float fy = v * m_height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    /// <summary>Hands the CPU pixels to the GPU; the upload happens before the texture is next drawn with.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        ThrowIfDestroyed();
        MarkChanged();
    }

    private int Wrap(int i, int size) => WrapMode switch
    {
        WrapMode.Clamp => System.Math.Clamp(i, 0, size - 1),
        WrapMode.Mirror => MirrorIndex(i, size),
        _ => ((i % size) + size) % size,
    };

    private static int MirrorIndex(int i, int size)
    {
        int period = size * 2;
        int m = ((i % period) + period) % period;
        return m < size ? m : period - 1 - m;
    }

    private Color Read(int x, int y)
    {
        int o = (y * m_width + x) * BytesPerPixel(Format);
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

    private void Write(int x, int y, Color c)
    {
        int o = (y * m_width + x) * BytesPerPixel(Format);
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

    private float ReadFloat(int offset) => BinaryPrimitives.ReadSingleLittleEndian(m_data.AsSpan(offset));

    private void WriteFloat(int offset, float value) => BinaryPrimitives.WriteSingleLittleEndian(m_data.AsSpan(offset), value);

    private static Texture2D Solid(Color color, string name)
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, false, name);
        t.SetPixel(0, 0, color);
        t.Apply();
        return t;
    }
}
