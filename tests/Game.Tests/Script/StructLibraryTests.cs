/*
 * Checks the Lua struct library by running small scripts that pack, unpack and measure binary
 * data. The pack tests insert a format and a Lua expression into a script, then compare the bytes
 * as hex or the error text. The remaining tests cover reading back, the position after the last
 * field, and the formats or inputs that must fail.
 */
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

public sealed class StructLibraryTests : IDisposable
{
    private readonly LuaRuntime m_state = new();

    /// <summary>
    /// Opening the library makes "struct" a global, so the scripts use it without require.
    /// </summary>
    public StructLibraryTests() => StructLibrary.Open(m_state);

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Values are Lua source, so they may be lists, strings or calls. In "!4&lt;bi4" the byte is
    /// followed by three padding bytes to reach offset 4. Digit strings and unpacked values carry
    /// 64-bit integers a double would round, and 4294967295.75 loses its fraction.
    /// </summary>
    [Theory]
    [InlineData("<i4", "1", "01000000")]
    [InlineData(">i4", "1", "00000001")]
    [InlineData("<h", "-2", "FEFF")]
    [InlineData(">B", "255", "FF")]
    [InlineData("<d", "1.5", "000000000000F83F")]
    [InlineData("!4<bi4", "1, 2", "0100000002000000")]
    [InlineData("<s", "'ab'", "616200")]
    [InlineData("<c3", "'xyz'", "78797A")]
    [InlineData("<l", "'9007199254740993'", "0100000000002000")]
    [InlineData("<l", "(struct.unpack('<l', '\\1\\0\\0\\0\\0\\0\\32\\0'))", "0100000000002000")]
    [InlineData("<L", "'18446744073709551615'", "FFFFFFFFFFFFFFFF")]
    [InlineData("<L", "(struct.unpack('<L', '\\255\\255\\255\\255\\255\\255\\255\\255'))", "FFFFFFFFFFFFFFFF")]
    [InlineData("<l", "2^62 + 2^10", "0004000000000040")]
    [InlineData(">l", "-2^63", "8000000000000000")]
    [InlineData("<I", "4294967295.75", "FFFFFFFF")]
    public void Pack_writes_the_bytes_of_the_format(string format, string values, string hex)
    {
        // The outer parentheses drop gsub's second result, the replacement count.
        var r = m_state.DoString($"local s = struct.pack('{format}', {values}); return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end))");
        Assert.Equal(hex, r[0]);
    }

    /// <summary>
    /// As a double, 2^64 - 1 rounds up to 2^64 and no longer fits 'L', while the same number as a
    /// digit string packs. The string case is 2^63, one above the signed maximum.
    /// </summary>
    [Theory]
    [InlineData("<i", "2^40", "1099511627776 does not fit in 'i' (32-bit, signed)")]
    [InlineData("<L", "2^64 - 1", "1.844674407371e+19 does not fit in 'L' (64-bit)")]
    [InlineData("<B", "-1", "-1 does not fit in 'B' (8-bit, unsigned)")]
    [InlineData("<l", "'9223372036854775808'", "9223372036854775808 does not fit in 'l' (64-bit, signed)")]
    [InlineData("<h", "0/0", "-nan does not fit in 'h' (16-bit)")]
    public void An_integer_its_field_cannot_hold_is_an_error_naming_the_argument(string format, string value, string message)
    {
        var r = m_state.DoString($"return pcall(struct.pack, '{format}', {value})");
        Assert.Equal(false, r[0]);
        Assert.Equal($"bad argument #2 to 'struct.pack' ({message})", r[1]);
    }

    [Fact]
    public void Unpack_reads_back_what_pack_wrote_and_the_next_position()
    {
        // The fields take 2 + 4 + 8 + 3 + 2 = 19 bytes, where "hi" includes its terminating zero.
        // Positions count from 1, so the next one is 20.
        var r = m_state.DoString("""
            local s = struct.pack(">i2 I4 d s c2", -3, 4000000000, 2.25, "hi", "zz")
            return struct.unpack(">i2 I4 d s c2", s)
            """);
        Assert.Equal([-3.0, 4000000000.0, 2.25, "hi", "zz", 20.0], r);
    }

    [Fact]
    public void Size_counts_fixed_formats_and_refuses_variable_ones()
    {
        // 4 + 8 + 2 = 14: without "!" no padding is added before the double.
        Assert.Equal(14.0, m_state.DoString("return struct.size('<i4 d h')")[0]);
        Assert.Throws<LuaScriptException>(() => m_state.DoString("return struct.size('s')"));
        // Two bytes are too short for a four-byte field, which raises an error instead of
        // returning a partial value.
        Assert.Throws<LuaScriptException>(() => m_state.DoString("return struct.unpack('<i4', 'ab')"));
    }
}
