namespace Engine.Assets;

/// <summary>
/// Decoded image pixels (RGBA8, row 0 at the bottom). The rendering layer turns them into a
/// GPU texture on the main thread and frees it when <see cref="Asset.Unloaded"/> is raised.
/// </summary>
public sealed class TextureAsset : Asset
{
    private byte[] m_pixels;

    public TextureAsset(string name, int width, int height, byte[] pixels) : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        m_pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public byte[] Pixels
    {
        get { ThrowIfDestroyed(); return m_pixels; }
    }

    /// <summary>A texture from PNG or JPEG bytes, or null when they do not decode.</summary>
    public static TextureAsset? FromImage(string name, ReadOnlySpan<byte> encoded) => FromImage(name, encoded, out _);

    /// <summary>Like the other form; <paramref name="error"/> says why the bytes did not decode.</summary>
    public static TextureAsset? FromImage(string name, ReadOnlySpan<byte> encoded, out string error) =>
        ImageDecoder.TryDecode(encoded, out int width, out int height, out byte[] rgba, out error)
            ? new TextureAsset(name, width, height, rgba)
            : null;

    protected override void ReleaseData() => m_pixels = [];
}
