/*
 * Runs Lua snippets against the library and compares the results with known bytes and tables.
 * Schemas are compiled once per test instance into Lua globals, and the theory rows name those
 * globals and a type in them. Valid messages are checked through encode, pack, unpack and decode;
 * hand-written ones check what decoding skips, accepts or refuses. Numbers come back from Lua as
 * doubles, which is why the expected values are written as 130.0 or cast.
 */
namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The format's known wire vectors: encoding, packing and decoding of each, both ways.</summary>
public sealed class SprotoWireTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own Lua state and
    /// cannot see another's globals. The names given here must match the schema names in the theory
    /// rows.
    /// </summary>
    private readonly SprotoScript m_lua = new SprotoScript()
        .WithSchema("Wire", SprotoSchemas.Wire)
        .WithSchema("WireExtended", SprotoSchemas.WireExtended)
        .WithSchema("AddressBook", SprotoSchemas.AddressBook)
        .WithSchema("Everything", SprotoSchemas.Everything)
        .WithSchema("Phones", SprotoSchemas.Phones)
        .WithSchema("CompatMap", SprotoSchemas.CompatMap)
        .WithSchema("CompatArray", SprotoSchemas.CompatArray);

    /// <summary>
    /// Called by xUnit after each case, which releases that case's Lua state.
    /// </summary>
    public void Dispose() => m_lua.Dispose();

    [Theory]
    [MemberData(nameof(SprotoSchemaTexts))]
    public void Schema_texts_compile_to_the_known_binaries_which_load(string text, string hex)
    {
        // Proves the compiler before the other tests rely on it: they load its output, so a wrong
        // binary would otherwise show up as puzzling wire errors.
        Assert.Equal(hex, Convert.ToHexStringLower(SprotoSchemaCompiler.Compile(text)));
        // Loads the known bytes, so this half tests the library apart from the compiler. Even the
        // binary of the empty text, 0000, must give a userdata.
        m_lua.Runtime.SetGlobal("bin", Convert.FromHexString(hex));
        Assert.Equal("userdata", m_lua.Run("return type(core.newproto(bin))")[0]);
    }

    /// <summary>
    /// Turns the pairs into theory rows, so each schema is reported as its own case and a new pair
    /// in KnownBinaries is picked up without a change here.
    /// </summary>
    public static TheoryData<string, string> SprotoSchemaTexts()
    {
        var data = new TheoryData<string, string>();
        foreach ((string text, string hex) in SprotoSchemas.KnownBinaries)
            data.Add(text, hex);
        return data;
    }

    /// <summary>
    /// Schema, type, table, encoded bytes, packed bytes (when they are known) and the table decoding
    /// gives back (when it differs from the one encoded).
    /// </summary>
    [Theory]
    [InlineData("Wire", "Person", "{name='Alice', age=13, marital=false}", "03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63 65", "51 03 1c 02 f1 05 41 6c 69 63 01 65", null)]
    [InlineData("Wire", "Person", "{name='Bob', age=40, children={{name='Alice', age=13}, {name='Carol', age=5}}}",
        "0400000052000100000003000000426f62260000000f000000020000001c0005000000416c6963650f000000020000000c00050000004361726f6c",
        "51045201c403426f2362260fa2021c05f8416c696365110f02c50c05436107726f6c", null)]
    [InlineData("Wire", "Data", "{numbers={1,2,3,4,5}}", "0100000015000000040100000002000000030000000400000005000000", "11 01 15 23 04 01 02 22 03 04 02 05", null)]
    [InlineData("Wire", "Data", "{numbers={2^32+1, 2^32+2, 2^32+3}}", "010000001900000008010000000100000002000000010000000300000001000000", "11 01 19 23 08 01 01 22 02 01 22 03 01 00", null)]
    [InlineData("Wire", "Data", "{bools={false,true,false}}", "02 00 01 00 00 00 03 00 00 00 00 01 00", "45 02 01 03 08 01", null)]
    [InlineData("Wire", "Data", "{number=100000, bignumber=-10000000000}", "030003000000000004000000a086010008000000001cf4abfdffffff", "05 03 03 71 04 a0 86 01 e1 08 1c f4 ab 0f fd ff ff ff", null)]
    [InlineData("Wire", "Data", "{double=0.01171875, doubles={0.01171875,23,4}}",
        "030007000000000008000000000000000000883f1900000008000000000000883f00000000000037400000000000001040", "05030701081c883f19810888813f378140100140", null)]
    [InlineData("Wire", "Data", "{fpn=1.82}", "02 00 0b 00 6e 01", "35 02 0b 6e 01", null)]
    [InlineData("Wire", "Data", "{}", "00 00", "00", null)]
    [InlineData("Wire", "Data", "{numbers={}, bools={}, doubles={}}", "04000000000005000000000000000000000000000000", null, null)]
    [InlineData("Wire", "Data", "{numbers={1,-1,2^32}}", "0100000019000000080100000000000000ffffffffffffffff0000000001000000", null, null)]
    [InlineData("Wire", "Data", "{number=-1}", "02 00 03 00 00 00 04 00 00 00 ff ff ff ff", null, null)]
    [InlineData("Wire", "Person", "{age=32766}", "02 00 01 00 fe ff", null, null)]
    [InlineData("Wire", "Person", "{age=32767}", "02 00 01 00 00 00 04 00 00 00 ff 7f 00 00", null, null)]
    [InlineData("Wire", "Data", "{number=2147483647, bignumber=2147483648}", "030003000000000004000000ffffff7f080000000000008000000000", null, null)]
    [InlineData("Wire", "Data", "{number=-2147483648, bignumber=-2147483649}", "0300030000000000040000000000008008000000ffffff7fffffffff", null, null)]
    [InlineData("Wire", "Data", "{fpn=-1.5}", "02 00 0b 00 00 00 04 00 00 00 6a ff ff ff", null, null)]
    [InlineData("Wire", "Person", "{children={}}", "02 00 05 00 00 00 00 00 00 00", null, null)]
    // Numeric text is an integer; fractions are cut toward zero; a fixed-point field takes a non-number as 0.
    [InlineData("Wire", "Person", "{age='12'}", "02 00 01 00 1a 00", null, "{age=12}")]
    [InlineData("Wire", "Data", "{number=1.5, bignumber=-1.5}", "03 00 03 00 04 00 00 00 04 00 00 00 ff ff ff ff", null, "{number=1, bignumber=-1}")]
    [InlineData("Wire", "Data", "{fpn='x'}", "02 00 0b 00 02 00", null, "{fpn=0}")]
    [InlineData("Everything", "foobar", "{a='hello', b=1000000, c=true, e={'ABC','','def'}, f={-3,-2,-1,0,1,2}, g={true,false,true}, j='\\0\\1\\2\\3'}",
        "09000000000004000100000000000000030000000500000068656c6c6f0400000040420f00120000000300000041424300000000030000006465661900000004fdfffffffeffffffffffffff000000000100000002000000030000000100010400000000010203", null, null)]
    [InlineData("Everything", "foobar", "{h={{b=100},{},{b=-100,c=false},{b=0,e={'test'}}}}",
        "02000d0000003e0000000600000002000100ca00020000000000100000000300010000000200040000009cffffff1600000004000100020003000000080000000400000074657374", null, null)]
    [InlineData("Everything", "foobar", "{i={1,2.1,3.21,4.321}, k=12.34567, l={11.1,22.2}}",
        "05000f000000010000000000110000000464000000d200000041010000b001000008000000a96a82a8fbb02840110000000833333333333326403333333333333640", null,
        "{i={1,2.1,3.21,4.32}, k=12.34567, l={11.1,22.2}}")]
    [InlineData("Everything", "foobar", "{d={{a='one',c=-1},{a='decimal',d=1.235}}}",
        "020005000000360000001900000004000100000005000000030000006f6e6504000000ffffffff150000000400010000000700a80907000000646563696d616c", null,
        "{d={one={a='one',c=-1}, decimal={a='decimal',d=1.235}}}")]
    [InlineData("Everything", "foobar", "{m={a={a='str1',b=false,c=5,d=6}}}",
        "0200170000002d0000002900000003000100000000000100000061180000000700010000000100020001000c00e22e0400000073747231", null, null)]
    [InlineData("CompatMap", "struct", "{m={[2]='3'}}", "010000000f0000000b0000000200060000000100000033", null, null)]
    [InlineData("CompatArray", "struct", "{m={{a=2,b='3'},{a=4,b='5'}}}", "010000001e0000000b00000002000600000001000000330b00000002000a0000000100000035", null, null)]
    [InlineData("Phones", "Person", "{name='Alice', id=10000, phone={{number='123456789',type=1}}, phonemap={['87654321']=2}}",
        "05000000224e03000000000005000000416c6963651b000000170000000400c500000007070400090000003132333435363738391a000000160000000400c500000007070600080000003837363534333231", null, null)]
    public void Known_vectors_encode_pack_and_decode_both_ways(string schema, string type, string table, string encoded, string? packed, string? decoded)
    {
        // With two dollar signs, double braces insert C# values while single braces stay Lua
        // tables. The decoded column is needed where the round trip loses or reshapes something:
        // 4.321 in an integer(2) field is stored as 432 and returns as 4.32, and a list for a
        // keyed array returns indexed by its key.
        object?[] r = m_lua.Run($$"""
            local t = typeof({{schema}}, "{{type}}")
            local s = core.encode(t, {{table}})
            local p = core.pack(s)
            local back, used = core.decode(t, s)
            local unpacked = core.unpack(p)
            local again = core.decode(t, unpacked)
            local expected = {{decoded ?? table}}
            return hex(s), hex(p), used == #s, same(back, expected) or show(back), same(again, expected), #unpacked % 8, unpacked:sub(1, #s) == s
            """);
        // In 0200 0b00 6e01, the count is 2, entry 11 skips six tags, and 0x016e is 366, or (182 +
        // 1) * 2, which is 1.82 with two digits. Age 32766 still fits inline as fffe; 32767 takes
        // a data part of 4 bytes, and numbers beyond 32 bits take 8.
        Assert.Equal(Hex(encoded), r[0]);
        // Packing writes, for eight bytes, a mask of the nonzero ones and then those bytes: 03 00
        // 00 00 1c 00 02 00 has bits 0, 4 and 6 set, so it becomes 51 03 1c 02. Rows without known
        // packed bytes are still checked through unpack below.
        if (packed != null)
            Assert.Equal(Hex(packed), r[1]);
        // Unpacking yields whole groups of eight, so Alice's 17 bytes return as 24 with zeros at
        // the end; hence the checks on the remainder and on the prefix, and a second decode that
        // must ignore the padding. If the first comparison fails, its slot holds the decoded table
        // as text, which the failure message then shows.
        Assert.Equal(new object?[] { true, true, true, 0.0, true }, r[2..]);
    }

    [Fact]
    public void The_address_book_takes_its_known_sizes()
    {
        // The first eight bytes give one entry, a data part, and its length 0x7a, or 122; with the
        // 8 bytes before it that makes the expected 130.
        object?[] r = m_lua.Run("""
            local t = typeof(AddressBook, "AddressBook")
            local s = core.encode(t, {person = {
              {name = "Alice", id = 10000, phone = {{number = "123456789", type = 1}, {number = "87654321", type = 2}}},
              {name = "Bob", id = 20000, phone = {{number = "01234567890", type = 3}}},
            }})
            return #s, #core.pack(s), hex(s:sub(1, 8))
            """);
        Assert.Equal(new object?[] { 130.0, 83.0, "010000007a000000" }, r);
    }

    [Fact]
    public void A_map_and_a_plain_array_of_the_same_records_read_each_other()
    {
        // Each message is encoded with one schema and decoded with the other. The map entry
        // [2]="3" must arrive as a record with a=2 and b="3", and the two records must arrive as a
        // map keyed by a.
        object?[] r = m_lua.Run("""
            local map, array = typeof(CompatMap, "struct"), typeof(CompatArray, "struct")
            local asArray = core.decode(array, core.encode(map, {m = {[2] = "3"}}))
            local asMap = core.decode(map, core.encode(array, {m = {{a = 2, b = "3"}, {a = 4, b = "5"}}}))
            return show(asArray), show(asMap)
            """);
        Assert.Equal(new object?[] { """{["m"]={[1]={["a"]=2,["b"]="3"}}}""", """{["m"]={[2]="3",[4]="5"}}""" }, r);
    }

    /// <summary>
    /// In the first row, entry 1 skips tag 0, 16 is age 7, and 35 skips 18 tags, from 2 to 19, so
    /// the data part belongs to tag 20. The schema lacks that tag, yet its part counts as used: 2 +
    /// 8 + 4 + 3 = 17 bytes.
    /// </summary>
    [Theory]
    [InlineData("04 00 01 00 10 00 23 00 00 00 03 00 00 00 61 62 63", "{age=7}", 17)] // tag 20 is unknown: skipped
    [InlineData("02 00 03 00 0c 00", "{marital=true}", 6)]
    [InlineData("02 00 01 00 00 00 04 00 00 00 ff ff ff ff ee ee", "{age=-1}", 14)] // trailing bytes are not the message's
    [InlineData("02 00 09 00 00 00 04 00 00 00 00 00 00 00", "{r=0}", 14)] // a double may take 4 bytes
    public void Decoding_skips_unknown_tags_and_reports_the_bytes_used(string message, string expected, int used)
    {
        // A mismatch returns the decoded table as text in place of true, so the failed assertion
        // shows what was read.
        object?[] r = m_lua.Run($$"""
            local back, used = core.decode(typeof(WireExtended, "Person"), unhex("{{message}}"))
            return same(back, {{expected}}) or show(back), used
            """);
        Assert.Equal(new object?[] { true, (double)used }, r);
    }

    /// <summary>
    /// Each row breaks one rule for a field of WireExtended's Person. In the first, entry 4 is the
    /// inline value 1 at tag 0, but name is a string and needs a data part. The integer row has a
    /// part of 3 bytes, where the valid vectors use 4 or 8.
    /// </summary>
    [Theory]
    [InlineData("01 00 04 00")]                          // a string inline
    [InlineData("02 00 09 00 04 00")]                    // a double inline
    [InlineData("02 00 03 00 00 00 01 00 00 00 01")]     // a boolean in a data part
    [InlineData("02 00 05 00 04 00")]                    // an array inline
    [InlineData("03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63")] // a data part cut short
    [InlineData("")]
    [InlineData("02")]
    [InlineData("05 00 00 00")]                          // entries past the end
    [InlineData("02 00 01 00 00 00 03 00 00 00 01 02 03")] // an integer of 3 bytes
    [InlineData("02 00 09 00 00 00 02 00 00 00 01 02")]  // a double of 2 bytes
    [InlineData("02 00 05 00 00 00 08 00 00 00 04 00 00 00 00 00 00 00")] // a record shorter than its element
    [InlineData("02 00 05 00 00 00 04 00 00 00 09 00 00 00")] // an element past its array
    [InlineData("02 00 05 00 00 00 03 00 00 00 01 00 00")] // an element length cut short
    public void Malformed_messages_fail_with_decode_error(string message)
    {
        // The pcall turns the Lua error into results, so the test can look at the message instead
        // of failing on an exception.
        object?[] r = m_lua.Run($$"""
            local ok, e = pcall(core.decode, typeof(WireExtended, "Person"), unhex("{{message}}"))
            return ok, e
            """);
        Assert.Equal(false, r[0]);
        // Only the end is compared, so any text in front of the message does not matter.
        Assert.EndsWith("decode error", (string)r[1]!);
    }

    /// <summary>
    /// The data part of an integer array starts with a byte giving the size of its elements. In the
    /// first row the part is 2 bytes long and names size 5; in the second the size is 4 but one
    /// byte follows, which is no whole element. The third has the size byte and nothing after it,
    /// and decodes to an empty table.
    /// </summary>
    [Theory]
    [InlineData("01 00 00 00 02 00 00 00 05 00")] // numbers: size byte 5
    [InlineData("01 00 00 00 02 00 00 00 04 00")] // numbers: 1 byte after the size
    [InlineData("01 00 00 00 01 00 00 00 04")]       // numbers: a size byte alone is an empty array
    [InlineData("02 00 0b 00 00 00 02 00 00 00 05 00")] // doubles: size byte 5
    public void Number_arrays_check_their_size_byte(string message)
    {
        object?[] r = m_lua.Run($$"""
            local ok, e = pcall(core.decode, typeof(Wire, "Data"), unhex("{{message}}"))
            return ok and show(e) or e
            """);
        // Only the row ending in a lone 04 is valid, so the ending selects the expected text.
        // Splitting at ": " and taking the last piece drops whatever precedes the error message;
        // the shown table contains no such separator and stays whole.
        Assert.Equal(message.EndsWith(" 04", StringComparison.Ordinal) ? """{["numbers"]={}}""" : "decode error", ((string)r[0]!).Split(": ")[^1]);
    }

    /// <summary>
    /// Lets rows be written with or without spaces and in either case, while the Lua helper hex
    /// prints lower case without spaces.
    /// </summary>
    private static string Hex(string spaced) => spaced.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
}
