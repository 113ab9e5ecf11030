using SkiaSharp;

namespace Engine.Assets;

/// <summary>
/// PNG and JPEG decoding to RGBA8 with row 0 at the bottom (the engine's image convention). Images come from
/// downloads too, so the size an image declares is read and checked before anything is allocated for it: every
/// PNG chunk and JPEG segment must fit in the data, and no image may be wider than <see cref="MaxWidth"/> or
/// taller than <see cref="MaxHeight"/>. An image that does not decode whole is refused.
/// </summary>
public static class ImageDecoder
{
    private const int BytesPerPixel = 4;

    /// <summary>The widest image decoded, in pixels (default 8192).</summary>
    public static int MaxWidth { get; set; } = 8192;

    /// <summary>The tallest image decoded, in pixels (default 8192).</summary>
    public static int MaxHeight { get; set; } = 8192;

    /// <summary>Decodes the image or answers false for bytes that are not a PNG or JPEG image within the size limits.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba) =>
        TryDecode(encoded, out width, out height, out rgba, out _);

    /// <summary>Like the other form; <paramref name="error"/> says why the bytes were refused (empty on success).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (!ImageHeaders.TryReadSize(encoded, out int declaredWidth, out int declaredHeight, out error)) return false;
        if (!WithinLimits(declaredWidth, declaredHeight, out error)) return false;
        using var stream = new SKMemoryStream(encoded.ToArray());
        using SKCodec? codec = SKCodec.Create(stream, out SKCodecResult opened);
        if (codec is null)
        {
            error = $"the image does not decode ({opened})";
            return false;
        }
        // The decoder's own reading of the size is the one it allocates by, so it is held to the limits too.
        SKImageInfo info = new(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width <= 0 || info.Height <= 0)
        {
            error = "the image has no pixels";
            return false;
        }
        if (!WithinLimits(info.Width, info.Height, out error)) return false;
        var pixels = new byte[(long)info.Width * info.Height * BytesPerPixel];
        SKCodecResult decoded = Decode(codec, info, pixels);
        if (decoded != SKCodecResult.Success)
        {
            error = $"the image does not decode ({decoded})";
            return false;
        }
        width = info.Width;
        height = info.Height;
        FlipRows(pixels, width * BytesPerPixel, height);
        rgba = pixels;
        return true;
    }

    private static bool WithinLimits(int width, int height, out string error)
    {
        if (width <= MaxWidth && height <= MaxHeight)
        {
            error = "";
            return true;
        }
        error = $"the image is {width}x{height} pixels, past the size limit {nameof(MaxWidth)}x{nameof(MaxHeight)} of {MaxWidth}x{MaxHeight}";
        return false;
    }

    private static unsafe SKCodecResult Decode(SKCodec codec, SKImageInfo info, byte[] pixels)
    {
        fixed (byte* target = pixels)
            return codec.GetPixels(info, (IntPtr)target);
    }

    // The decoder writes row 0 at the top; the engine keeps it at the bottom.
    private static void FlipRows(byte[] pixels, int stride, int height)
    {
        var row = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            Span<byte> upper = pixels.AsSpan(top * stride, stride);
            Span<byte> lower = pixels.AsSpan(bottom * stride, stride);
            upper.CopyTo(row);
            lower.CopyTo(upper);
            row.CopyTo(lower);
        }
    }
}
