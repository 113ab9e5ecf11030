using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A volume texture with CPU pixels (lookup tables for colour grading): pixel (x, y, z) is slice z, row y,
/// column x; <see cref="Apply"/> uploads them. Shaders sample it through a sampler3D uniform.
/// </summary>
public sealed class Texture3D : Texture
{
    private readonly int m_width;
    private readonly int m_height;
    private readonly PixelBuffer m_pixels;

    public Texture3D(int width, int height, int depth, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "Texture3D")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        m_width = width;
        m_height = height;
        Depth = depth;
        MipChain = mipChain;
        m_pixels = new PixelBuffer(format, checked(width * height * depth));
    }

    public override int Width => m_width;
    public override int Height => m_height;
    public int Depth { get; }
    public TextureFormat Format => m_pixels.Format;
    public bool MipChain { get; }

    internal ReadOnlySpan<byte> RawData => m_pixels.Data;

    public Color GetPixel(int x, int y, int z)
    {
        ThrowIfDestroyed();
        return m_pixels.Read(Index(Wrap(x, m_width), Wrap(y, m_height), Wrap(z, Depth)));
    }

    /// <summary>Writes one pixel; coordinates outside the volume are ignored.</summary>
    public void SetPixel(int x, int y, int z, Color color)
    {
        ThrowIfDestroyed();
        if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height || (uint)z >= (uint)Depth) return;
        m_pixels.Write(Index(x, y, z), color);
    }

    /// <summary>Every pixel, x fastest, then y, then z.</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        ThrowIfDestroyed();
        if (pixels.Length != m_pixels.PixelCount)
            throw new ArgumentException($"Texture \"{Name}\": {pixels.Length} pixels given, {m_pixels.PixelCount} expected.");
        for (int i = 0; i < pixels.Length; i++) m_pixels.Write(i, pixels[i]);
    }

    public Color[] GetPixels()
    {
        ThrowIfDestroyed();
        var pixels = new Color[m_pixels.PixelCount];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = m_pixels.Read(i);
        return pixels;
    }

    /// <summary>Hands the CPU pixels to the GPU; the upload happens before the texture is next drawn with.</summary>
    public void Apply()
    {
        ThrowIfDestroyed();
        MarkChanged();
    }

    private int Index(int x, int y, int z) => (z * m_height + y) * m_width + x;
}
