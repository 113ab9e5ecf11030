/*
 * Runs small Lua snippets in a bare LuaRuntime and compares what they return with exact digits.
 * The constructor opens the native libraries, which the snippets then reach through require and
 * the struct global. The cases cover both directions: a boxed integer encoded to JSON, and a JSON
 * integer decoded to either a box or a plain number.
 */
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>Boxed 64-bit integers through the native cjson module, as the game's state opens it.</summary>
public sealed class CjsonIntegersTests : IDisposable
{
    private readonly LuaRuntime m_state = new();

    /// <summary>
    /// Must run before the first snippet, since the Ids prelude already requires cjson and calls
    /// struct.
    /// </summary>
    public CjsonIntegersTests() => LuaModule.OpenNativeLibraries(m_state);

    public void Dispose() => m_state.Dispose();

    // id is 2^53 + 1, u is 2^64 - 1: each a box, made from bytes so that no double ever held it.
    private const string Ids = """
        local cjson, safe = require "cjson", require "cjson.safe"
        local id = struct.unpack("<l", "\1\0\0\0\0\0\32\0")
        local u = struct.unpack("<L", "\255\255\255\255\255\255\255\255")
        """;

    /// <summary>
    /// The size of a decoded integer picks its type: 99999999999999 (14 digits) stays a number,
    /// 123456789012345678 becomes a box, and 123456789012345678901 exceeds 2^64 - 1 and falls back
    /// to a double, printed with 14 significant digits. In the error cases the text is 17
    /// characters long, so the missing bracket is reported at character 18.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode(id)", "9007199254740993")]
    [InlineData("cjson.encode({id})", "[9007199254740993]")]
    [InlineData("cjson.encode({u = u})", "{\"u\":18446744073709551615}")]
    [InlineData("cjson.encode({[id] = 'key'})", "{\"9007199254740993\":\"key\"}")]
    [InlineData("cjson.encode({name = 'a/b'})", "{\"name\":\"a\\/b\"}")]
    [InlineData("cjson.encode({1.5, 1e15})", "[1.5,1e+15]")]
    [InlineData("(safe.encode({id, -id}))", "[9007199254740993,-9007199254740993]")]
    [InlineData("tostring(cjson.decode('[123456789012345678]')[1])", "123456789012345678")]
    [InlineData("tostring(cjson.decode('{\"n\": -9007199254740993}').n)", "-9007199254740993")]
    [InlineData("tostring(cjson.decode('18446744073709551615'))", "18446744073709551615")]
    [InlineData("type(cjson.decode('[99999999999999]')[1])", "number")]
    [InlineData("cjson.decode('[\"123456789012345678\"]')[1]", "123456789012345678")]
    [InlineData("tostring(cjson.decode('[1.5e20, 123456789012345678901]')[2])", "1.2345678901235e+20")]
    [InlineData("tostring(cjson.decode(cjson.encode({id = id})).id == id)", "true")]
    [InlineData("tostring(safe.decode('[9007199254740993')) .. ' ' .. select(2, safe.decode('[9007199254740993'))", "nil Expected comma or array end but found T_END at character 18")]
    [InlineData("select(2, pcall(cjson.decode, '[9007199254740993'))", "Expected comma or array end but found T_END at character 18")]
    public void Boxes_encode_as_their_digits_and_large_integers_decode_as_boxes(string expression, string expected)
    {
        // Only the first result is compared, so a case that wants a second one has to pick it with
        // select.
        Assert.Equal(expected, m_state.DoString(Ids + "return " + expression)[0]);
    }

    [Fact]
    public void An_id_turned_into_text_keeps_every_digit()
    {
        // Between 10^14 and 2^53 a double is exact, but its text is not ("1.2345678901235e+15"): such ids are boxes too.
        var r = m_state.DoString("""
            local id = struct.unpack("<l", struct.pack("<l", "1234567890123456"))
            local decoded = require("cjson").decode('{"uid": 1234567890123456}').uid
            return "uid " .. id, tostring(decoded), id == decoded
            """);
        // The last value shows that a box from struct and a box from cjson compare equal by value,
        // though they were made separately.
        Assert.Equal(["uid 1234567890123456", "1234567890123456", true], r);
    }
}
