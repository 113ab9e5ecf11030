using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A texture whose pixels live on the CPU side: read and write them, then <see cref="Apply"/> to upload them in
/// one step. Pixel (0, 0) and row 0 are at the bottom of the image.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int m_width;
    private readonly int m_height;
    private readonly PixelBuffer m_pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "Texture2D")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        m_width = width;
        m_height = height;
        MipChain = mipChain;
        m_pixels = new PixelBuffer(format, checked(width * height));
    }

    public override int Width => m_width;
    public override int Height => m_height;
    public TextureFormat Format => m_pixels.Format;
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

    /// <summary>Decodes a PNG or JPEG image into a new RGBA32 texture (applied, ready to draw).</summary>
    public static Texture2D FromImage(ReadOnlySpan<byte> encoded, string name = "Texture2D", bool mipChain = false)
    {
        if (!Engine.Assets.ImageDecoder.TryDecode(encoded, out int width, out int height, out byte[] rgba, out string error))
            throw new FormatException($"Texture \"{name}\": {error}.");
        var texture = FromRgba32(width, height, rgba, name, mipChain);
        texture.Apply();
        return texture;
    }

    /// <summary>Loads a PNG or JPEG file; the texture is named after the file.</summary>
    public static Texture2D LoadFromFile(string path, bool mipChain = false) =>
        FromImage(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), mipChain);

    /// <summary>The pixels as a PNG image (8-bit RGBA).</summary>
    public byte[] EncodeToPng()
    {
        ThrowIfDestroyed();
        var rgba = new byte[m_width * m_height * 4];
        for (int y = 0; y < m_height; y++)
        for (int x = 0; x < m_width; x++)
        {
            var (r, g, b, a) = Read(x, y).ToBytes();
            int o = (y * m_width + x) * 4;
            rgba[o] = r;
            rgba[o + 1] = g;
            rgba[o + 2] = b;
            rgba[o + 3] = a;
        }
        return PngEncoder.Encode(m_width, m_height, rgba);
    }

    /// <summary>
    /// Copies the pixels of a rectangle of a render target's colour buffer (bottom-left origin) into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>); call <see cref="Apply"/> to upload them. Needs a render backend.
    /// </summary>
    public void ReadPixels(RenderTarget source, int x, int y, int width, int height, int destX = 0, int destY = 0)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(source);
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > source.Width || y + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Rectangle ({x}, {y}, {width}, {height}) is outside the {source.Width}x{source.Height} target \"{source.Name}\".");
        var backend = RenderPipeline.Backend ?? throw new InvalidOperationException("Reading pixels needs a render backend.");
        var pixels = new Color[width * height];
        backend.PrepareRenderTarget(source);
        backend.ReadPixels(source, x, y, width, height, pixels);
        for (int row = 0; row < height; row++)
        for (int column = 0; column < width; column++)
            SetPixel(destX + column, destY + row, pixels[row * width + column]);
    }

    internal ReadOnlySpan<byte> RawData => m_pixels.Data;

    public static int BytesPerPixel(TextureFormat format) => PixelBuffer.BytesPerPixel(format);

    /// <summary>Replaces all pixels with raw data in this texture's format, bottom row first.</summary>
    public void SetPixelData(ReadOnlySpan<byte> data)
    {
        ThrowIfDestroyed();
        m_pixels.SetData(data, Name);
    }

    public byte[] GetPixelData() => m_pixels.CopyData();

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

    /// <summary>
    /// Writes a block of <paramref name="width"/> by <paramref name="height"/> pixels whose bottom-left corner is
    /// (x, y), row by row from the bottom; the block must lie inside the texture.
    /// </summary>
    public void SetPixels32(int x, int y, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        ThrowIfDestroyed();
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > m_width || y + height > m_height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{Name}\": a block of {width} x {height} at ({x}, {y}) is outside {m_width} x {m_height}.");
        if (pixels.Length < width * height)
            throw new ArgumentException($"Texture \"{Name}\": {pixels.Length} pixels given, {width * height} needed.", nameof(pixels));
        for (int row = 0; row < height; row++)
            m_pixels.WriteRow((y + row) * m_width + x, pixels.Slice(row * width, width));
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

    private Color Read(int x, int y) => m_pixels.Read(y * m_width + x);

    private void Write(int x, int y, Color c) => m_pixels.Write(y * m_width + x, c);

    private static Texture2D Solid(Color color, string name)
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, false, name);
        t.SetPixel(0, 0, color);
        t.Apply();
        return t;
    }
}
