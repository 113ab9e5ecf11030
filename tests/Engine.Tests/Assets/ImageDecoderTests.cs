/*
 * Checks that ImageDecoder turns good pictures into RGBA bytes and refuses damaged, forged or
 * oversized ones quickly, cheaply and with a message that names the cause. Real JPEGs come from
 * the images folder beside the test binaries, forged files from HostileImages, and random damage
 * from Mutate. Time is bounded with a Stopwatch and memory with the allocation counter of the
 * current thread, read before and after the call.
 */
using System.Diagnostics;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ImageDecoderTests
{
    private static readonly string[] JpegFixtures = ["red-over-blue.jpg", "red-over-blue-progressive.jpg"];

    /// <summary>
    /// Reads the file anew on each call, so a caller may change the array it gets.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "images", name));

    [Theory]
    [InlineData("red-over-blue.jpg")]
    [InlineData("red-over-blue-progressive.jpg")]
    public void A_JPEG_decodes_to_its_colours_with_row_0_at_the_bottom(string name)
    {
        // The decoder's own error text is passed as the assertion message, so a failed decode
        // reports its reason.
        Assert.True(ImageDecoder.TryDecode(Fixture(name), out int width, out int height, out byte[] rgba, out string error), error);
        Assert.Equal((32, 32), (width, height));
        Assert.Equal(32 * 32 * 4, rgba.Length);
        // The picture is red over blue; lossy coding moves each channel a little.
        AssertNear((0, 0, 255, 255), Pixel(rgba, 16, 4));
        AssertNear((255, 0, 0, 255), Pixel(rgba, 16, 28));

        static (int, int, int, int) Pixel(byte[] rgba, int x, int y)
        {
            // Rows of 32 pixels at four bytes each: pixel (16, 4) starts at (4 * 32 + 16) * 4 =
            // 576, and (16, 28) at 3648. With row 0 at the bottom, y = 4 lies in the blue half and
            // y = 28 in the red.
            int at = (y * 32 + x) * 4;
            return (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]);
        }

        static void AssertNear((int R, int G, int B, int A) expected, (int R, int G, int B, int A) actual)
        {
            Assert.InRange(actual.R, expected.R - 8, expected.R + 8);
            Assert.InRange(actual.G, expected.G - 8, expected.G + 8);
            Assert.InRange(actual.B, expected.B - 8, expected.B + 8);
            // Alpha gets no tolerance: JPEG stores none, so lossy coding cannot shift it.
            Assert.Equal(expected.A, actual.A);
        }
    }

    [Fact]
    public void The_nine_byte_JPEG_that_once_looped_for_ever_is_refused_at_once()
    {
        // After the two-byte start marker comes segment 0xE0 at byte 2, whose length field 0x00B2
        // is 178. From that field to the end only five bytes remain, which gives the numbers
        // expected in the message.
        byte[] nineBytes = [0xff, 0xd8, 0xff, 0xe0, 0x00, 0xb2, 0x4a, 0x46, 0x49];
        var clock = Stopwatch.StartNew();
        Assert.False(ImageDecoder.TryDecode(nineBytes, out _, out _, out _, out string error));
        Assert.InRange(clock.ElapsedMilliseconds, 0, 100);
        Assert.Contains("segment 0xE0 at byte 2 declares 178 bytes (its length field included), but only 5 follow", error);
    }

    /// <summary>
    /// Thousands of damaged copies of real JPEGs (bytes changed, runs cut out, the end cut off), each decoded or
    /// refused within 100 ms. The whole run has a bound of its own, so a decoder that hangs fails the test instead
    /// of holding it.
    /// </summary>
    [Fact]
    public async Task Mutated_JPEGs_are_each_decoded_or_refused_within_100_ms()
    {
        const int PerFixture = 1500;
        // A fixed seed gives the same damage on each run, so a reported case number can be found
        // again.
        var random = new Random(24);
        // ToArray makes the 3000 cases once and before any timing. Left lazy, the query would call
        // Mutate again on each pass and draw different random numbers.
        var cases = JpegFixtures.SelectMany(name => Enumerable.Range(0, PerFixture).Select(_ => Mutate(Fixture(name), random))).ToArray();
        ImageDecoder.TryDecode(Fixture(JpegFixtures[0]), out _, out _, out _);   // loads the native decoder before the clock runs
        long slowest = 0;
        int slowestCase = -1, decoded = 0;
        // The loop runs on another thread so that the test can stop waiting for it. The counters
        // it writes are read only after the task has finished.
        var run = Task.Run(() =>
        {
            for (int i = 0; i < cases.Length; i++)
            {
                var clock = Stopwatch.StartNew();
                if (ImageDecoder.TryDecode(cases[i], out _, out _, out _))
                    decoded++;
                // Only a strictly larger time is recorded. If each case takes under a millisecond,
                // slowest stays 0 and slowestCase stays -1.
                if (clock.ElapsedMilliseconds > slowest)
                    (slowest, slowestCase) = (clock.ElapsedMilliseconds, i);
            }
        });
        // WhenAny returns whichever task ends first, so getting the delay back means that the run
        // was still going after 120 seconds.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(120))) == run, "the decoder hangs on a mutated JPEG");
        // The message is built even when the check passes, so Math.Max keeps an untouched
        // slowestCase of -1 from being used as an index. The hex text allows the slow input to be
        // replayed.
        Assert.True(slowest <= 100, $"case {slowestCase} took {slowest} ms: {Convert.ToHexString(cases[Math.Max(slowestCase, 0)])}");
        // Both outcomes happen: the mutations reach the decoder, not only the header walk.
        Assert.InRange(decoded, 1, cases.Length - 1);
    }

    /// <summary>
    /// Returns a damaged copy and leaves the input alone. No kind of damage touches the first two
    /// bytes, the JPEG start marker, so the result is still recognisable as a JPEG.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        byte[] bytes = (byte[])original.Clone();
        switch (random.Next(3))
        {
            case 0:
                // Overwrites one to four bytes, as the upper bound of Next is exclusive; a new
                // value may equal the old one.
                for (int i = random.Next(1, 5); i > 0; i--)
                    bytes[random.Next(2, bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 1:
                int from = random.Next(2, bytes.Length - 1);
                // Cuts out 1 to 31 bytes and leaves at least one after the gap. With from at
                // Length - 2, the largest it can be, the call is Next(1, 2) and the count is 1.
                int count = random.Next(1, Math.Min(32, bytes.Length - from));
                return [.. bytes[..from], .. bytes[(from + count)..]];
            default:
                // Keeps from 3 up to Length - 1 bytes, so at least the last byte is lost.
                return bytes[..random.Next(3, bytes.Length)];
        }
    }

    [Fact]
    public void A_PNG_whose_chunk_length_passes_the_data_is_refused_before_anything_is_allocated()
    {
        // The sound PNG must decode first: the forged one differs from it only in a length field,
        // so the refusal below can be put down to that field.
        Assert.True(ImageDecoder.TryDecode(HostileImages.Png(1, 1), out int width, out _, out _));
        Assert.Equal(1, width);
        byte[] forged = HostileImages.ForgedChunkLengthPng();
        Assert.True(forged.Length < 100);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool decoded = ImageDecoder.TryDecode(forged, out _, out _, out byte[] rgba, out string error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(decoded);
        Assert.Empty(rgba);
        // The limit is 1 MiB, while the forged length 0x3F000000 is 1056964608 bytes. The file
        // itself is under 100 bytes, so a buffer of the declared size would stand out.
        Assert.InRange(allocated, 0, 1 << 20);
        Assert.Contains("\"IDAT\"", error);
        Assert.Contains("declares 1056964608 bytes", error);
    }

    /// <summary>
    /// 8193 is one past the limit, tried in each direction. The PNG helper writes at most 64 rows
    /// and the JPEG helper no picture data, so the size has to be taken from the header.
    /// </summary>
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
        // Decoded in full, the 20000x300 picture alone would need 20000 * 300 * 4 = 24000000
        // bytes, far beyond this 1 MiB bound.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains(size, error);
        Assert.Contains("MaxWidthxMaxHeight of 8192x8192", error);
    }

    /// <summary>
    /// The second case has the full PNG signature and a chunk length of 13 but nothing after it, so
    /// it gets past the format check and fails for want of chunks.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a PNG or JPEG")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }, "before its end chunk")]
    public void Bytes_that_are_no_image_say_why(byte[] bytes, string reason)
    {
        Assert.False(ImageDecoder.TryDecode(bytes, out _, out _, out _, out string error));
        Assert.Contains(reason, error);
    }
}
