/*
 * Checks the MessagePack writer and reader against hand-written hex, so the expected bytes do not
 * depend on the code under test. One table drives the writer through Encode, and others drive the
 * reader through DecodeOne or MsgUnpacker directly, covering both accepted values and refused
 * input with its message. The remaining tests cover what a table row cannot show: key order, byte
 * ranges, nesting limits and a full round trip. Integers do not keep their .NET type on the way
 * through: the writer picks the shortest form and the reader returns the type of that form, which
 * is why expected values carry casts.
 */
using com.zovn.msgpack;
using InvalidDataException = com.zovn.msgpack.InvalidDataException;
using Transport.Tests.Support;

namespace Transport.Tests;

public class MsgPackTests
{
    /// <summary>
    /// Gives lowercase hex because the golden strings are lowercase and are compared as exact text.
    /// </summary>
    private static string Encode(object? value)
    {
        using var stream = new MemoryStream();
        MsgPacker.Pack(stream, value);
        return Convert.ToHexString(stream.ToArray()).ToLowerInvariant();
    }

    /// <summary>
    /// Also asserts that the value ends exactly at the last byte, so a reader that stops early or
    /// leaves bytes over fails here even when the value itself is right.
    /// </summary>
    private static object? DecodeOne(string hex)
    {
        byte[] bytes = Payloads.Hex(hex);
        object? value = MsgUnpacker.Unpack(bytes, 0, out int end);
        Assert.Equal(bytes.Length, end);
        return value;
    }

    /// <summary>
    /// Each row holds a label, the value and its exact bytes. Sizes come in pairs around a format
    /// boundary: 31 bytes of text fit the one-byte header bf, while 32 need d920. Text length
    /// counts UTF-8 bytes, so 30 letters plus a two-byte é also take d920. For 5 ms the time form
    /// holds 5,000,000 ns shifted left by two bits, 20,000,000 or 01312d00, followed by the
    /// seconds. Ticks below a millisecond are dropped, so 9999 extra ticks give the same bytes as
    /// the whole second.
    /// </summary>
    public static TheoryData<string, object?, string> GoldenEncodings => new()
    {
        { "nil", null, "c0" },
        { "false", false, "c2" },
        { "true", true, "c3" },
        { "-1", -1, "ff" },
        { "-32", -32, "e0" },
        { "-33", -33, "d0df" },
        { "-129", -129, "d1ff7f" },
        { "-32769", -32769, "d2ffff7fff" },
        { "long min", long.MinValue, "d38000000000000000" },
        { "127", 127, "7f" },
        { "128", 128, "cc80" },
        { "long 300 as uint16", 300L, "cd012c" },
        { "65536", 65536, "ce00010000" },
        { "uint64", ulong.MaxValue, "cfffffffffffffffff" },
        { "long 5", 5L, "05" },
        { "char A", 'A', "41" },
        { "float 1.5", 1.5f, "ca3fc00000" },
        { "double 1.5", 1.5, "cb3ff8000000000000" },
        { "decimal 1.5", 1.5m, "cb3ff8000000000000" },
        { "empty text", "", "a0" },
        { "text a", "a", "a161" },
        { "31 bytes", new string('x', 31), "bf" + string.Concat(Enumerable.Repeat("78", 31)) },
        { "32 bytes", new string('x', 32), "d920" + string.Concat(Enumerable.Repeat("78", 32)) },
        { "multi-byte text", "é", "a2c3a9" },
        { "31 characters, 32 bytes", new string('x', 30) + "é", "d920" + string.Concat(Enumerable.Repeat("78", 30)) + "c3a9" },
        { "empty bytes", Array.Empty<byte>(), "c400" },
        { "bytes", new byte[] { 1, 2 }, "c4020102" },
        { "tuple", (1, "a"), "9201a161" },
        { "reference tuple", Tuple.Create(1, "a"), "9201a161" },
        { "int array", new[] { 1, 2, 3 }, "93010203" },
        { "object list", new List<object?> { 1, "a", null }, "9301a161c0" },
        { "15 elements", Enumerable.Repeat(0, 15).ToList(), "9f" + string.Concat(Enumerable.Repeat("00", 15)) },
        { "16 elements", Enumerable.Repeat(0, 16).ToList(), "dc0010" + string.Concat(Enumerable.Repeat("00", 16)) },
        { "set", new SortedSet<int> { 2, 1 }, "920102" },
        { "string map", new Dictionary<string, int> { ["a"] = 1 }, "81a16101" },
        { "second", new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), "d6ff00000001" },
        { "second plus 5 ms", new DateTime(1970, 1, 1, 0, 0, 1, 5, DateTimeKind.Utc), "d7ff01312d0000000001" },
        { "before 1970", new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc), "c70cff00000000ffffffffffffffff" },
        { "sub-millisecond dropped", new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc).AddTicks(9999), "d6ff00000001" },
    };

    /// <summary>
    /// The name only labels the row in the test report; the comparison uses the value and the hex.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoldenEncodings))]
    public void Writes_the_smallest_form(string name, object? value, string expectedHex) =>
        Assert.Equal(expectedHex, Encode(value));

    /// <summary>
    /// Fifteen pairs are the most a one-byte map header can count, so 16 need de0010. Keys go in
    /// from k15 down to k0, which makes sorted output visible: the first pair must be a36b3135
    /// (k15) and 0f (15).
    /// </summary>
    [Fact]
    public void Map_of_16_pairs_uses_map16_and_keeps_insertion_order()
    {
        var map = new PayloadMap();
        for (int i = 15; i >= 0; i--)
            map.Add("k" + i, i);
        string hex = Encode(map);
        Assert.StartsWith("de0010a36b31350f", hex);

        // Decoding the same bytes shows that the reader keeps the order too, not only the writer.
        var decoded = MsgUnpacker.Unpack(Payloads.Hex(hex));
        Assert.Equal(map.Keys, decoded.Keys);
    }

    /// <summary>
    /// The casts are the point of these rows: cc80 must come back as a byte and cd012c as a ushort
    /// (1 * 256 + 44 = 300), with no widening to int. In a2fffe the header announces two bytes of
    /// text that are not valid UTF-8, so the result is a byte array.
    /// </summary>
    public static TheoryData<string, object> GoldenDecodings => new()
    {
        { "ff", (sbyte)-1 },
        { "05", (sbyte)5 },
        { "cc80", (byte)128 },
        { "cd012c", (ushort)300 },
        { "ce00010000", 65536u },
        { "d0df", (sbyte)-33 },
        { "d1ff7f", (short)-129 },
        { "d2ffff7fff", -32769 },
        { "ca3fc00000", 1.5f },
        { "cb3ff8000000000000", 1.5 },
        { "d6ff6553f100", new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc) },
        { "d7ff01312d0000000001", new DateTime(1970, 1, 1, 0, 0, 1, 5, DateTimeKind.Utc) },
        { "a2fffe", new byte[] { 0xff, 0xfe } },
    };

    /// <summary>
    /// The runtime type is compared apart from the value, so a 5 that came back as int instead of
    /// sbyte fails with both types named.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoldenDecodings))]
    public void Reads_values_in_the_width_of_their_wire_form(string hex, object expected)
    {
        object? value = DecodeOne(hex);
        Assert.Equal(expected.GetType(), value!.GetType());
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The bad text sits in the first of two pairs. Reading "b" afterwards proves that the reader
    /// moved on by the declared length of two bytes and did not lose its place.
    /// </summary>
    [Fact]
    public void Invalid_utf8_text_reads_as_bytes_and_the_rest_of_the_map_still_reads()
    {
        var map = MsgUnpacker.Unpack(Payloads.Hex("82 a161 a2fffe a162 01"));
        Assert.Equal(new byte[] { 0xff, 0xfe }, map["a"]);
        Assert.Equal((sbyte)1, map["b"]);
    }

    /// <summary>
    /// Both keys are the number 1, once as the single byte 01 and once as the 32-bit form
    /// d200000001. They become an sbyte and an int key, so they are not duplicates, and a lookup
    /// must use the matching type.
    /// </summary>
    [Fact]
    public void Keys_keep_the_kind_in_which_they_were_read()
    {
        var map = MsgUnpacker.Unpack(Payloads.Hex("82 01 a161 d200000001 a162"));
        Assert.Equal("a", map[(sbyte)1]);
        Assert.Equal("b", map[1]);
    }

    /// <summary>
    /// Each row holds the bytes, the exact exception type and the full message. The offsets do not
    /// all mark the same place: for a duplicate key it is the position after the second value
    /// (82a16101a16102 is seven bytes, offset 7), for a nil key the position just after the key,
    /// and for c1 the index of that byte itself. The row with ddffffffff announces 4,294,967,295
    /// elements with none following, and must be reported as incomplete data.
    /// </summary>
    public static TheoryData<string, Type, string> DecodeErrors => new()
    {
        { "920102", typeof(InvalidDataException), "MsgPack binary is not dictionary." },
        { "", typeof(InvalidDataException), "MsgPack binary is not dictionary." },
        { "8080", typeof(InvalidDataException), "MsgPack binary has parallel roots." },
        { "81a16101 01", typeof(InvalidDataException), "MsgPack binary has parallel roots." },
        { "82a16101", typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "81a161", typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "81a161cd01", typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "81a161ddffffffff", typeof(InvalidDataException), "Incomplete msgPack binary data." },
        { "81a161d40500", typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 1 format. type 5" },
        { "81a161d5ff0000", typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 2 format. type -1" },
        { "81a161d60100000000", typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 4 format. type 1" },
        { "81a161d7010000000000000000", typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 8 format. type 1" },
        { "81a161d880" + "00000000000000000000000000000000", typeof(UnsupportedTypeException), "Unsupported msgPack fix ext 16 format. type -128" },
        { "81a161c708ff0000000000000000", typeof(UnsupportedTypeException), "Unsupported msgPack ext8 format. type -1, data length: 8" },
        { "81a161c80001070000", typeof(UnsupportedTypeException), "Unsupported msgPack ext16 format. type 7" },
        { "81a161c90000000107ff", typeof(UnsupportedTypeException), "Unsupported msgPack ext32 format. type 7" },
        { "81a161c1", typeof(UnrecognizedDataException), "MsgPack first byte 0xc1 is never used, offset 3." },
        { "82a16101a16102", typeof(InvalidDataException), "MsgPack map has a duplicate key: a, offset 7." },
        // The same text in two wire forms, and apart, is still one key.
        { "82d9016101a16102", typeof(InvalidDataException), "MsgPack map has a duplicate key: a, offset 8." },
        { "82a16101d9016102", typeof(InvalidDataException), "MsgPack map has a duplicate key: a, offset 8." },
        { "83a16101a16202a16103", typeof(InvalidDataException), "MsgPack map has a duplicate key: a, offset 10." },
        { "82a001a002", typeof(InvalidDataException), "MsgPack map has a duplicate key: , offset 5." },
        { "81c001", typeof(InvalidDataException), "MsgPack map key is nil, offset 2." },
        { "81a161c70cff000000007fffffffffffffff", typeof(InvalidDataException), "MsgPack timestamp is outside the representable range: 9223372036854775807 seconds." },
    };

    /// <summary>
    /// ThrowsAny accepts types derived from MsgPackException, so the exact type is compared
    /// separately. Messages are matched in full, and rewording one in the reader breaks its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecodeErrors))]
    public void Refuses_bad_data_with_its_message(string hex, Type errorType, string message)
    {
        var error = Assert.ThrowsAny<MsgPackException>(() => MsgUnpacker.Unpack(Payloads.Hex(hex)));
        Assert.Equal(errorType, error.GetType());
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The header cd needs two bytes and only one follows. Callers see the general
    /// InvalidDataException, with the reader's InsufficientException kept inside it.
    /// </summary>
    [Fact]
    public void Incomplete_data_carries_the_detail_as_inner_error()
    {
        var error = Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(Payloads.Hex("81a161cd01")));
        Assert.IsType<InsufficientException>(error.InnerException);
    }

    /// <summary>
    /// The leading ff is not a map, so reading must start at the given offset. The first map fills
    /// indexes 1 to 4, and its length of 4 keeps the second map from counting as a parallel root.
    /// From offset 5, a length of 0 and one of 1000 both read up to the end of the array.
    /// </summary>
    [Fact]
    public void A_range_is_decoded_on_its_own_and_never_past_its_end()
    {
        byte[] bytes = Payloads.Hex("ff 81a16101 81a16202");
        Assert.Equal((sbyte)1, MsgUnpacker.Unpack(bytes, 1, 4)["a"]);
        Assert.Equal((sbyte)2, MsgUnpacker.Unpack(bytes, 5, 0)["b"]);
        Assert.Equal((sbyte)2, MsgUnpacker.Unpack(bytes, 5, 1000)["b"]);
    }

    /// <summary>
    /// Unlike the overload that reads a whole map, this one accepts bytes after the value: the
    /// array ends at index 5, end is 6 and the c3 there stays unread. Empty input has a message of
    /// its own.
    /// </summary>
    [Fact]
    public void Reading_one_value_reports_the_position_after_it()
    {
        byte[] bytes = Payloads.Hex("92 01 81 a161 90 c3");
        var list = Assert.IsType<List<object?>>(MsgUnpacker.Unpack(bytes, 0, out int end));
        Assert.Equal(6, end);
        Assert.Equal((sbyte)1, list[0]);
        Assert.Empty(Assert.IsType<List<object?>>(Assert.IsType<PayloadMap>(list[1])["a"]));
        Assert.Equal("MsgPack binary is empty.", Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack([], 0, out _)).Message);
    }

    /// <summary>
    /// Each 0x91 opens an array of one element, so the input asks for over a million levels. A
    /// stack overflow cannot be caught in .NET and would end the whole test run, so the depth limit
    /// has to act first.
    /// </summary>
    [Fact]
    public void A_mebibyte_of_nested_arrays_is_refused_without_exhausting_the_stack()
    {
        var bytes = new byte[3 + (1 << 20) + 1];
        Payloads.Hex("81a161").CopyTo(bytes, 0);
        bytes.AsSpan(3, 1 << 20).Fill(0x91);
        bytes[^1] = 0x01;

        var error = Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(bytes));
        Assert.StartsWith("MsgPack binary nests deeper than 512 levels", error.Message);
    }

    [Fact]
    public void Nesting_up_to_the_limit_is_read()
    {
        // The root map is level 1, so 511 arrays fit beneath it.
        byte[] bytes = [.. Payloads.Hex("81a161"), .. Enumerable.Repeat((byte)0x91, MsgUnpacker.MaxDepth - 1), 0x01];
        object? value = MsgUnpacker.Unpack(bytes)["a"];
        // Peels off the 511 arrays one by one; Single also proves that each level holds exactly
        // one element. Together with the refusal test this pins the limit from both sides.
        for (int level = 1; level < MsgUnpacker.MaxDepth; level++)
            value = Assert.Single(Assert.IsType<List<object?>>(value));
        Assert.Equal((sbyte)1, value);
    }

    /// <summary>
    /// A list that contains itself has no end, so only the depth limit stops the writer. Throws
    /// demands exactly MsgPackException, not a derived type.
    /// </summary>
    [Fact]
    public void The_writer_refuses_a_container_that_holds_itself()
    {
        var list = new List<object?>();
        list.Add(list);
        var error = Assert.Throws<MsgPackException>(() => Encode(list));
        Assert.Equal("ZOVN MsgPacker nesting is deeper than 512 levels.", error.Message);
    }

    /// <summary>
    /// The unsupported value lies inside a dictionary, which shows that nested values are checked
    /// as well as the root.
    /// </summary>
    [Fact]
    public void The_writer_refuses_an_unsupported_type_with_its_full_name()
    {
        var error = Assert.Throws<UnsupportedTypeException>(() => Encode(new Dictionary<string, object?> { ["a"] = new Uri("http://x") }));
        Assert.Equal("ZOVN MsgPacker unsupported type: System.Uri", error.Message);
    }

    /// <summary>
    /// The 300 bytes exceed the 255 that a one-byte length can count, and the nested map and list
    /// keep their own types.
    /// </summary>
    [Fact]
    public void A_whole_payload_round_trips()
    {
        var nested = new PayloadMap { ["n"] = -5L, ["list"] = new List<object?> { "x", null, true } };
        var map = new PayloadMap
        {
            ["id"] = 123456789012L,
            ["name"] = "Кириллица ✓",
            ["bin"] = new byte[300],
            ["nested"] = nested,
            ["when"] = new DateTime(2030, 5, 6, 7, 8, 9, 10, DateTimeKind.Utc),
            ["f"] = 0.25,
        };
        using var stream = new MemoryStream();
        MsgPacker.Pack(stream, map);
        var back = MsgUnpacker.Unpack(stream.ToArray());

        Assert.Equal(map.Keys, back.Keys);
        // The long returns as ulong: positive numbers are written in an unsigned form, and this
        // one exceeds the 32-bit maximum of 4,294,967,295. The -5L below shrinks to an sbyte in
        // the same way.
        Assert.Equal(123456789012UL, back["id"]);
        Assert.Equal("Кириллица ✓", back["name"]);
        Assert.Equal(new byte[300], back["bin"]);
        var backNested = Assert.IsType<PayloadMap>(back["nested"]);
        Assert.Equal((sbyte)-5, backNested["n"]);
        Assert.Equal(new List<object?> { "x", null, true }, backNested["list"]);
        Assert.Equal(map["when"], back["when"]);
        Assert.Equal(0.25, back["f"]);
    }
}
