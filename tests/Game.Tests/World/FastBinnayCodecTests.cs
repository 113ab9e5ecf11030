/*
 * Checks a buffered writer and reader that store integers in a variable number of bytes, seven
 * bits a byte with the lowest group first and the high bit set while more follow. Signed values
 * are zig-zag mapped beforehand, so small negative numbers stay short. Encode and Reader wrap the
 * two classes around memory streams, after Init has attached the stream. The remaining tests cover
 * overflow, truncated input, refilling the buffer and the effect of Flush and Close.
 */
namespace Veltrane.GameFramework.Tests.World;

public sealed class FastBinnayCodecTests
{
    /// <summary>
    /// Zig-zag maps 150 to 300, binary 10 0101100: the low seven bits 0x2C with the continuation
    /// bit give 0xAC, then 0x02 follows. int.MinValue maps to the largest unsigned value, which
    /// needs five bytes.
    /// </summary>
    public static TheoryData<int, byte[]> SignedEncodings => new()
    {
        { 0, [0x00] },
        { -1, [0x01] },
        { 1, [0x02] },
        { -2, [0x03] },
        { 2, [0x04] },
        { 150, [0xAC, 0x02] },
        { int.MinValue, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { int.MaxValue, [0xFE, 0xFF, 0xFF, 0xFF, 0x0F] },
    };

    /// <summary>
    /// No mapping here, so 300 has the same bytes as the signed 150. Four bytes carry 28 bits,
    /// which leaves four for the fifth: at most 0x0F.
    /// </summary>
    public static TheoryData<uint, byte[]> UnsignedEncodings => new()
    {
        { 0u, [0x00] },
        { 127u, [0x7F] },
        { 300u, [0xAC, 0x02] },
        { uint.MaxValue, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
    };

    [Theory]
    [MemberData(nameof(SignedEncodings))]
    public void Signed_numbers_are_zig_zag_base_128_both_ways(int value, byte[] bytes)
    {
        Assert.Equal(bytes, Encode(w => w.Write(value)));
        Assert.Equal(value, Reader(bytes).ReadInt32());
    }

    [Theory]
    [MemberData(nameof(UnsignedEncodings))]
    public void Unsigned_numbers_are_plain_base_128_both_ways(uint value, byte[] bytes)
    {
        Assert.Equal(bytes, Encode(w => w.Write(value)));
        Assert.Equal(value, Reader(bytes).ReadUInt32());
    }

    [Fact]
    public void A_fifth_byte_with_high_bits_is_an_overflow()
    {
        // 0x10 in the fifth byte would be bit 32, one past the end of a 32-bit number.
        var error = Assert.Throws<OverflowException>(() => Reader([0x80, 0x80, 0x80, 0x80, 0x10]).ReadUInt32());
        Assert.Equal("OverflowException", error.Message);
    }

    /// <summary>
    /// Nothing at all, or a last byte whose high bit promises another: both are reported as a
    /// missing end and not as a shorter number.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_stream_that_ends_before_or_inside_a_number_is_an_end_of_stream(byte[] bytes)
    {
        Assert.Throws<EndOfStreamException>(() => Reader(bytes).ReadInt32());
    }

    [Fact]
    public void The_ten_byte_signed_form_is_read_as_its_low_32_bits_and_the_next_number_follows()
    {
        // Nine bytes of 0xFF and 0x01 are 64 set bits; the final 0x04 is a separate number, 2.
        byte[] bytes = [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x04];
        FastBinnayReader reader = Reader(bytes);
        // Low 32 bits 0xFFFFFFFF, zig-zag mapped back.
        Assert.Equal(int.MinValue, reader.ReadInt32());
        Assert.Equal(2, reader.ReadInt32());
        // The unsigned reader does not accept the long form. Nine bytes that all ask for more are
        // an overflow for the signed one too, not an end of stream.
        Assert.Throws<OverflowException>(() => Reader(bytes).ReadUInt32());
        Assert.Throws<OverflowException>(() => Reader(bytes[..9]).ReadInt32());
    }

    [Fact]
    public void Numbers_survive_refills_past_the_buffer_through_a_stream_that_returns_a_few_bytes_a_read()
    {
        // Mixing small and extreme values varies the encoded length, so numbers fall across the
        // borders between reads instead of lining up with them.
        int[] values = Enumerable.Range(0, 2000).Select(i => (i % 7) switch
        {
            0 => i,
            1 => -i * 1000,
            2 => int.MaxValue - i,
            3 => int.MinValue + i,
            _ => i * 97 - 5000,
        }).ToArray();
        byte[] bytes = Encode(w =>
        {
            foreach (int v in values)
                w.Write(v);
        });
        Assert.True(bytes.Length > 4 * 256);

        var reader = new FastBinnayReader();
        // Three bytes a read is less than the five a large number takes, so the reader must go
        // back to the stream in the middle of a number.
        reader.Init(new TrickleStream(bytes, 3));
        foreach (int v in values)
            Assert.Equal(v, reader.ReadInt32());
        Assert.Throws<EndOfStreamException>(() => reader.ReadInt32());
    }

    [Fact]
    public void The_writer_keeps_bytes_until_flushed_and_close_forgets_them()
    {
        using var stream = new MemoryStream();
        var writer = new FastBinnayWriter();
        writer.Init(stream);
        writer.Write(1);
        writer.Write(300u);
        Assert.Equal(0, stream.Length);
        writer.Flush();
        Assert.Equal(new byte[] { 0x02, 0xAC, 0x02 }, stream.ToArray());
        writer.Write(5);
        // The pending 5 is dropped, not flushed, so callers must flush first. The stream stays
        // open: its length can still be read.
        writer.Close();
        Assert.Equal(3, stream.Length);
    }

    private static byte[] Encode(Action<FastBinnayWriter> write)
    {
        using var stream = new MemoryStream();
        var writer = new FastBinnayWriter();
        writer.Init(stream);
        write(writer);
        // Without the flush the bytes would still sit in the writer and the array would be empty.
        writer.Flush();
        return stream.ToArray();
    }

    private static FastBinnayReader Reader(byte[] bytes)
    {
        var reader = new FastBinnayReader();
        reader.Init(new MemoryStream(bytes));
        return reader;
    }

    /// <summary>A stream that hands out at most a few bytes per read, as a pipe or a slow disk may.</summary>
    private sealed class TrickleStream(byte[] bytes, int most) : MemoryStream(bytes)
    {
        /// <summary>
        /// A short read is not the end of the data; that is signalled by 0 alone.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, most));
    }
}
