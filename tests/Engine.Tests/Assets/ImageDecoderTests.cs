using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ImageDecoderTests
{
    [Fact]
    public void A_PNG_whose_chunk_length_passes_the_data_is_refused_before_anything_is_allocated()
    {
        Assert.True(ImageDecoder.TryDecode(HostileImages.Png(1, 1), out int width, out _, out _));
        Assert.Equal(1, width);
        byte[] forged = HostileImages.ForgedChunkLengthPng();
        Assert.True(forged.Length < 100);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool decoded = ImageDecoder.TryDecode(forged, out _, out _, out byte[] rgba, out string error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(decoded);
        Assert.Empty(rgba);
        Assert.InRange(allocated, 0, 1 << 20);
        Assert.Contains("\"IDAT\"", error);
        Assert.Contains("declares 1056964608 bytes", error);
    }

    public static TheoryData<string, byte[]> OversizedImages => new()
    {
        { "16384x16384", HostileImages.Png(16384, 16384) },
        { "8193x1", HostileImages.Png(8193, 1) },
        { "1x8193", HostileImages.Png(1, 8193) },
        { "20000x300", HostileImages.JpegHeader(20000, 300) },
    };

    [Theory]
    [MemberData(nameof(OversizedImages))]
    public void An_image_past_the_size_limit_is_refused_naming_the_limit_and_its_size(string size, byte[] image)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ImageDecoder.TryDecode(image, out _, out _, out _, out string error));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains(size, error);
        Assert.Contains("MaxWidthxMaxHeight of 8192x8192", error);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a PNG or JPEG")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }, "before its end chunk")]
    public void Bytes_that_are_no_image_say_why(byte[] bytes, string reason)
    {
        Assert.False(ImageDecoder.TryDecode(bytes, out _, out _, out _, out string error));
        Assert.Contains(reason, error);
    }
}
