using StbImageSharp;

namespace Engine.Assets;

/// <summary>PNG and JPEG decoding to RGBA8 with row 0 at the bottom (the engine's image convention).</summary>
public static class ImageDecoder
{
    /// <summary>Decodes the image or answers false for bytes that are not a PNG or JPEG image.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (!LooksLikePng(encoded) && !LooksLikeJpeg(encoded)) return false;
        try
        {
            var image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0) return false;
            width = image.Width;
            height = image.Height;
            rgba = FlipRows(image.Data, width * 4, height);
            return true;
        }
        // The decoder reports damaged input with plain exceptions; any of them means "not an image".
        catch (Exception)
        {
            return false;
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
