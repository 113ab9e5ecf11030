using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// Reads the size a PNG or JPEG image declares by walking its chunks or segments, without decoding anything, so a
/// size can be refused before a decoder allocates for it. Every walk moves forward through the data and stops at
/// its end: damaged bytes are refused, never looped over.
/// </summary>
internal static class ImageHeaders
{
    private const int PngSignatureLength = 8;
    private const int ChunkOverhead = 12;   // length, type and checksum around a chunk's data
    private const int HeaderChunkLength = 13;

    // JPEG markers without a length: the start of the image, the restart markers and TEM.
    private const byte StartOfImage = 0xD8;
    private const byte EndOfImage = 0xD9;
    private const byte StartOfScan = 0xDA;

    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    public static bool LooksLikeJpeg(ReadOnlySpan<byte> data) => data.Length > 3 && data[0] == 0xFF && data[1] == StartOfImage && data[2] == 0xFF;

    /// <summary>The declared size of a PNG or JPEG image, or false with the reason.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height, out string error)
    {
        if (LooksLikePng(encoded)) return TryReadPngSize(encoded, out width, out height, out error);
        if (LooksLikeJpeg(encoded)) return TryReadJpegSize(encoded, out width, out height, out error);
        width = height = 0;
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
            if (!headerRead)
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

    /// <summary>
    /// Walks the JPEG's segments from the start of the image to its first frame header (SOF0 to SOF15), which holds
    /// the size; each segment's declared length must lie inside the data.
    /// </summary>
    private static bool TryReadJpegSize(ReadOnlySpan<byte> jpeg, out int width, out int height, out string error)
    {
        width = height = 0;
        int at = 2;
        while (true)
        {
            if (at >= jpeg.Length || jpeg[at] != 0xFF)
            {
                error = at >= jpeg.Length
                    ? $"the JPEG image ends at byte {jpeg.Length} before its frame header"
                    : $"the JPEG image has no marker at byte {at}";
                return false;
            }
            // Any number of 0xFF fill bytes may stand before a marker.
            while (at < jpeg.Length && jpeg[at] == 0xFF) at++;
            if (at >= jpeg.Length)
                continue;
            byte marker = jpeg[at++];
            if (marker is StartOfImage or 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker is EndOfImage or StartOfScan)
            {
                error = "the JPEG image has no frame header before its image data";
                return false;
            }
            if (jpeg.Length - at < 2)
            {
                at = jpeg.Length;
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[at..]);
            if (length < 2 || length > jpeg.Length - at)
            {
                error = $"the JPEG segment 0x{marker:X2} at byte {at - 2} declares {length} bytes (its length field included), but only {jpeg.Length - at} follow";
                return false;
            }
            if (IsFrameHeader(marker))
            {
                if (length < 8)
                {
                    error = $"the JPEG frame header at byte {at - 2} is {length} bytes long, too short to hold a size";
                    return false;
                }
                height = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 5)..]);
                error = "";
                return true;
            }
            at += length;
        }
    }

    // SOF0 to SOF15 except DHT (C4), JPG (C8) and DAC (CC), which share the range.
    private static bool IsFrameHeader(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);

    private static string Printable(ReadOnlySpan<byte> chunkType)
    {
        Span<char> text = stackalloc char[chunkType.Length];
        for (int i = 0; i < chunkType.Length; i++) text[i] = chunkType[i] is >= 0x20 and < 0x7F ? (char)chunkType[i] : '?';
        return new string(text);
    }
}
