using System.Buffers.Binary;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// PNG and JPEG decoding to RGBA8 with row 0 at the bottom (the engine's image convention). Images come from
/// downloads too, so the size an image declares is checked before anything is allocated for it: every PNG chunk
/// must fit in the data, and no image may be wider than <see cref="MaxWidth"/> or taller than <see cref="MaxHeight"/>.
/// </summary>
public static class ImageDecoder
{
    private const int PngSignatureLength = 8;
    private const int ChunkOverhead = 12;   // length, type and checksum around a chunk's data
    private const int HeaderChunkLength = 13;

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
        if (!TryReadSize(encoded, out int declaredWidth, out int declaredHeight, out error)) return false;
        if (declaredWidth > MaxWidth || declaredHeight > MaxHeight)
        {
            error = $"the image is {declaredWidth}x{declaredHeight} pixels, past the size limit {nameof(MaxWidth)}x{nameof(MaxHeight)} of {MaxWidth}x{MaxHeight}";
            return false;
        }
        try
        {
            var image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0)
            {
                error = "the image has no pixels";
                return false;
            }
            width = image.Width;
            height = image.Height;
            rgba = FlipRows(image.Data, width * 4, height);
            return true;
        }
        // The decoder reports damaged input with plain exceptions; any of them means "not an image".
        catch (Exception e)
        {
            error = $"the image does not decode ({e.Message.Trim()})";
            return false;
        }
    }

    private static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        if (LooksLikePng(encoded)) return TryReadPngSize(encoded, out width, out height, out error);
        if (LooksLikeJpeg(encoded))
        {
            ImageInfo? info = ReadJpegInfo(encoded);
            if (info is { } known)
            {
                (width, height) = (known.Width, known.Height);
                return true;
            }
            error = "the JPEG image has no readable frame header";
            return false;
        }
        error = "the data is not a PNG or JPEG image";
        return false;
    }

    /// <summary>
    /// Walks the PNG's chunks up to the end chunk: each must lie wholly inside the data (a forged length would
    /// otherwise make the decoder allocate that much), and the first must be a well-formed header.
    /// </summary>
    private static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height, out string error)
    {
        width = height = 0;
        int at = PngSignatureLength;
        bool headerRead = false;
        while (true)
        {
            if (png.Length - at < ChunkOverhead)
            {
                error = $"the PNG image ends at byte {png.Length} before its end chunk";
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            ReadOnlySpan<byte> type = png.Slice(at + 4, 4);
            long available = png.Length - at - ChunkOverhead;
            if (length > available)
            {
                error = $"the PNG chunk \"{Printable(type)}\" at byte {at} declares {length} bytes, but only {available} follow";
                return false;
            }
            // Apple's converted PNGs carry one chunk of their own ahead of the header; the decoder reads them.
            if (!headerRead && !type.SequenceEqual("CgBI"u8))
            {
                if (!type.SequenceEqual("IHDR"u8) || length != HeaderChunkLength)
                {
                    error = "the PNG image does not start with its header chunk";
                    return false;
                }
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8)..]), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(png[(at + 12)..]), int.MaxValue);
                headerRead = true;
            }
            if (type.SequenceEqual("IEND"u8))
            {
                error = "";
                return true;
            }
            at += ChunkOverhead + (int)length;
        }
    }

    private static string Printable(ReadOnlySpan<byte> chunkType)
    {
        Span<char> text = stackalloc char[chunkType.Length];
        for (int i = 0; i < chunkType.Length; i++) text[i] = chunkType[i] is >= 0x20 and < 0x7F ? (char)chunkType[i] : '?';
        return new string(text);
    }

    private static ImageInfo? ReadJpegInfo(ReadOnlySpan<byte> jpeg)
    {
        try
        {
            using var stream = new MemoryStream(jpeg.ToArray(), writable: false);
            return ImageInfo.FromStream(stream);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static bool LooksLikePng(ReadOnlySpan<byte> data) => data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool LooksLikeJpeg(ReadOnlySpan<byte> data) => data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    private static byte[] FlipRows(byte[] topDown, int stride, int height)
    {
        var bottomUp = new byte[topDown.Length];
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(topDown, row * stride, bottomUp, (height - 1 - row) * stride, stride);
        return bottomUp;
    }
}
