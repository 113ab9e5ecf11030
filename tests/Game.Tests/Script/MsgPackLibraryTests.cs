/*
 * Drives the cmsgpack module that MsgPackLibrary.Open installs in a Lua runtime by running short
 * scripts and comparing what they return. xunit builds a new instance of the class for each test
 * case, so no case sees globals left by another, and Dispose releases the runtime. The theories
 * hand their bytes to Lua through the global data, which must be set before the script runs, while
 * the facts build their values inside Lua. One theory draws its cases from a JSON suite on disk.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

public sealed class MsgPackLibraryTests : IDisposable
{
    private readonly LuaRuntime m_state = new();

    public MsgPackLibraryTests() => MsgPackLibrary.Open(m_state);

    public void Dispose() => m_state.Dispose();

    private static string SuitePath() => Path.Combine(Transport.Tests.FixturePaths.Root, "msgpack-test-suite", "msgpack-test-suite.json");

    /// <summary>The published vectors of scalar values: every listed encoding, with the value as text.</summary>
    public static TheoryData<string, string> Scalars()
    {
        var data = new TheoryData<string, string>();
        using JsonDocument suite = JsonDocument.Parse(File.ReadAllText(SuitePath()));
        foreach (JsonProperty group in suite.RootElement.EnumerateObject())
        {
            if (!(group.Name.StartsWith("2", StringComparison.Ordinal) || group.Name.StartsWith("3", StringComparison.Ordinal)))
                continue;
            foreach (JsonElement entry in group.Value.EnumerateArray())
            {
                // The bignum text is preferred because a number goes through a double, which would
                // round integers beyond 2^53 before the comparison. An entry with none of the
                // three properties makes GetProperty throw.
                string expected = entry.TryGetProperty("bignum", out JsonElement big) ? big.GetString()!
                    : entry.TryGetProperty("number", out JsonElement number) ? number.GetDouble().ToString("R", CultureInfo.InvariantCulture)
                    : entry.GetProperty("string").GetString()!;
                // One value may list several encodings, and each becomes a case of its own with
                // the same expected text.
                foreach (JsonElement encoding in entry.GetProperty("msgpack").EnumerateArray())
                    data.Add(encoding.GetString()!, expected);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Published_scalar_encodings_unpack_to_their_value(string encoding, string expected)
    {
        byte[] bytes = Convert.FromHexString(encoding.Replace("-", "", StringComparison.Ordinal));
        m_state.SetGlobal("data", bytes);
        object? value = m_state.DoString("return (require('cmsgpack').unpack(data))")[0];
        // Numbers, including large integers that are not doubles, are formattable; strings are not
        // and are cast as they are.
        string text = value is IFormattable formattable ? formattable.ToString(value is double ? "R" : null, CultureInfo.InvariantCulture) : (string)value!;
        // Two doubles are compared to six decimals, so a small rounding difference passes.
        // Anything else must match as text, which holds large integers to their last digit.
        if (double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) && value is double)
            Assert.Equal(number, (double)value!, 6);
        else
            Assert.Equal(expected, text);
    }

    [Fact]
    public void Tables_round_trip_as_arrays_and_maps_with_exact_ids_and_binary_text()
    {
        // The raw literal leaves the backslashes to Lua, whose escapes are decimal: \255 is the
        // byte FF, and \144 is 90 in hex, the one-byte encoding of an empty array.
        var r = m_state.DoString("""
            local cmsgpack = require "cmsgpack"
            local packed = cmsgpack.pack({1, 2, {3}}, {name = "x", id = "18446744073709551615", blob = "\255\0\1"}, true, 1.5)
            local a, m, flag, f = cmsgpack.unpack(packed)
            return #a, a[3][1], m.name, m.id, #m.blob, m.blob:byte(1), flag, f, cmsgpack.pack({}) == "\144"
            """);
        Assert.Equal([3.0, 3.0, "x", "18446744073709551615", 3.0, 255.0, true, 1.5, true], r);
    }

    [Fact]
    public void The_safe_module_answers_nil_and_a_message_where_the_plain_one_raises()
    {
        // The bytes DC 00 05 announce an array of five elements and then end, so unpacking must
        // fail. The table t contains itself, so only a depth limit can end its packing.
        var r = m_state.DoString("""
            local safe = require "cmsgpack.safe"
            local value, err = safe.unpack("\220\0\5")
            local t = {}
            t.self = t
            local packed, perr = safe.pack(t)
            local ok = pcall(require("cmsgpack").unpack, "\220\0\5")
            return value, err ~= nil, packed, perr, ok
            """);
        Assert.Null(r[0]);
        Assert.Equal(true, r[1]);
        Assert.Null(r[2]);
        Assert.Contains("nested too deep", (string)r[3]!);
        Assert.Equal(false, r[4]);
    }

    [Theory]
    [InlineData("cf-ff-ff-ff-ff-ff-ff-ff-ff")]
    [InlineData("cf-00-20-00-00-00-00-00-01")]
    [InlineData("d3-80-00-00-00-00-00-00-00")]
    [InlineData("d3-ff-df-ff-ff-ff-ff-ff-ff")]
    [InlineData("81-a2-69-64-cf-7f-ff-ff-ff-ff-ff-ff-ff")]
    public void Integers_beyond_two_to_the_53_pack_back_to_the_same_bytes(string encoding)
    {
        byte[] bytes = Convert.FromHexString(encoding.Replace("-", "", StringComparison.Ordinal));
        m_state.SetGlobal("data", bytes);
        // A Lua number is a double and cannot hold 2^53 + 1, the second case, so the integer must
        // stay userdata to pack back unchanged. The last case is a map with the single key id,
        // hence the lookup of value.id.
        var r = m_state.DoString("""
            local cmsgpack = require "cmsgpack"
            local value = cmsgpack.unpack(data)
            local id = type(value) == "table" and value.id or value
            return cmsgpack.pack(value) == data, type(id)
            """);
        Assert.Equal([true, "userdata"], r);
    }
}
