/*
 * Runs the published msgpack vectors through MsgUnpacker and compares MsgPacker's output with the
 * first encoding listed. Cases hands out only a group name and an index, and the test opens the
 * suite again, wraps each encoding of that entry in a one-key map and checks what comes back.
 * Extension types and timestamps outside DateTime's range have to fail with their own exceptions,
 * and other values are compared by kind through AssertMatches and AssertPlain. Timestamps and
 * floats are checked for reading only.
 */
using System.Globalization;
using System.Text.Json;
using com.zovn.msgpack;
using InvalidDataException = com.zovn.msgpack.InvalidDataException;

namespace Transport.Tests;

/// <summary>The published msgpack conformance vectors, each value wrapped as the single value of a map.</summary>
public class MsgPackConformanceTests
{
    private static readonly string SuitePath = Path.Combine(FixturePaths.Root, "msgpack-test-suite", "msgpack-test-suite.json");
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static TheoryData<string, int> Cases()
    {
        // A JsonElement is unusable once its document is disposed, so the cases carry a name and
        // an index instead of the element.
        var data = new TheoryData<string, int>();
        using JsonDocument suite = JsonDocument.Parse(File.ReadAllText(SuitePath));
        foreach (JsonProperty group in suite.RootElement.EnumerateObject())
        {
            for (int i = 0; i < group.Value.GetArrayLength(); i++)
                data.Add(group.Name, i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_listed_encoding_reads_back_and_integers_write_the_first(string group, int index)
    {
        using JsonDocument suite = JsonDocument.Parse(File.ReadAllText(SuitePath));
        JsonElement entry = suite.RootElement.GetProperty(group)[index];
        string[] encodings = [.. entry.GetProperty("msgpack").EnumerateArray().Select(e => e.GetString()!)];
        // An entry holds its encodings under "msgpack" and the expected value under a property
        // named after its kind. This branch takes entries whose only expectation is "bignum".
        if (!entry.EnumerateObject().Any(p => p.Name is not "msgpack" and not "bignum"))
        {
            // Beyond what a JSON number holds exactly: compared as decimal text. Which of two equally long
            // 64-bit forms a writer picks is not fixed for these, so only reading is checked.
            string text = entry.GetProperty("bignum").GetString()!;
            foreach (string encoding in encodings)
                Assert.Equal(text, Convert.ToString(MsgUnpacker.Unpack(Wrap(encoding))["v"], CultureInfo.InvariantCulture));
            return;
        }
        JsonProperty expected = entry.EnumerateObject().First(p => p.Name is not "msgpack" and not "bignum");

        foreach (string encoding in encodings)
        {
            byte[] wrapped = Wrap(encoding);
            if (expected.Name == "ext")
            {
                // Extension types are refused in each listed encoding, and no write check below
                // applies to them.
                Assert.Throws<UnsupportedTypeException>(() => MsgUnpacker.Unpack(wrapped));
                continue;
            }
            if (expected.Name == "timestamp" && !Representable(expected.Value))
            {
                Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(wrapped));
                continue;
            }
            object? value = MsgUnpacker.Unpack(wrapped)["v"];
            AssertMatches(expected.Name, expected.Value, value);
        }

        // The first encoding decides whether the writer is checked: it has to be an integer form,
        // since the value is packed as an integer. Values above long.MaxValue fail TryGetInt64 and
        // are packed as ulong.
        if (expected.Name == "number" && !IsFloatForm(encodings[0]))
        {
            object integer = expected.Value.TryGetInt64(out long signed) ? signed : expected.Value.GetUInt64();
            Assert.Equal(encodings[0], Hex(integer));
        }
        // These kinds are rebuilt from the JSON value and have to pack to the first, preferred
        // encoding. Timestamps are left out.
        if (expected.Name is "string" or "binary" or "nil" or "bool" or "array" or "map")
            Assert.Equal(encodings[0], Hex(ToWritable(expected.Name, expected.Value)));
    }

    /// <summary>
    /// 0x81 opens a map with one entry and 0xa1 0x76 is the key "v". The suite separates bytes with
    /// hyphens, so "cc-80" becomes 81 a1 76 cc 80.
    /// </summary>
    private static byte[] Wrap(string encoding) => [0x81, 0xa1, 0x76, .. Convert.FromHexString(encoding.Replace("-", ""))];

    /// <summary>
    /// 0xca and 0xcb are the msgpack markers for 32-bit and 64-bit floats.
    /// </summary>
    private static bool IsFloatForm(string encoding) => encoding.StartsWith("ca", StringComparison.Ordinal) || encoding.StartsWith("cb", StringComparison.Ordinal);

    /// <summary>
    /// The value is packed bare, without the map that Wrap adds for reading, and spelled in the
    /// suite's hyphenated lowercase so that the strings compare directly.
    /// </summary>
    private static string Hex(object? value)
    {
        using var stream = new MemoryStream();
        MsgPacker.Pack(stream, value);
        return string.Join("-", stream.ToArray().Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));
    }

    private static bool Representable(JsonElement timestamp)
    {
        long seconds = timestamp[0].GetInt64();
        // The bounds are the first second of year 1 and the last second of year 9999, the range of
        // DateTime, counted from 1970.
        return seconds >= -62135596800 && seconds <= 253402300799;
    }

    /// <summary>
    /// Binary values appear in the JSON as hyphenated hex text, so only the kind tells them from
    /// ordinary strings.
    /// </summary>
    private static object? ToWritable(string kind, JsonElement json) => kind switch
    {
        "binary" => Convert.FromHexString(json.GetString()!.Replace("-", "")),
        _ => ToPlain(json),
    };

    /// <summary>
    /// Whole numbers are tried as long first; as doubles they would be packed in a float form and
    /// miss the expected encoding.
    /// </summary>
    private static object? ToPlain(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => json.GetString(),
        JsonValueKind.Number => json.TryGetInt64(out long l) ? (object)l : json.GetDouble(),
        JsonValueKind.Array => json.EnumerateArray().Select(ToPlain).ToList(),
        _ => json.EnumerateObject().ToDictionary(p => (object)p.Name, p => ToPlain(p.Value)),
    };

    private static void AssertMatches(string kind, JsonElement expected, object? actual)
    {
        switch (kind)
        {
            case "nil":
                Assert.Null(actual);
                break;
            case "binary":
                Assert.Equal(Convert.FromHexString(expected.GetString()!.Replace("-", "")), Assert.IsType<byte[]>(actual));
                break;
            case "timestamp":
                // A tick is 100 nanoseconds, so 500 ns gives 5 ticks and any remainder is dropped.
                // Nanoseconds always count forward: -1 s with 999999900 ns lies one tick before
                // the epoch.
                DateTime time = Epoch.AddSeconds(expected[0].GetInt64()).AddTicks(expected[1].GetInt64() / 100);
                Assert.Equal(time, Assert.IsType<DateTime>(actual));
                break;
            default:
                AssertPlain(expected, actual);
                break;
        }
    }

    private static void AssertPlain(JsonElement expected, object? actual)
    {
        switch (expected.ValueKind)
        {
            case JsonValueKind.Number:
                // Doubles cannot tell neighbouring integers apart above 2^53, so integers are
                // compared again as decimal text. Values decoded as float or double are left to
                // the first comparison.
                Assert.Equal(expected.GetDouble(), Convert.ToDouble(actual, CultureInfo.InvariantCulture));
                if (expected.TryGetInt64(out long integer) && actual is not float and not double)
                    Assert.Equal(integer.ToString(CultureInfo.InvariantCulture), Convert.ToString(actual, CultureInfo.InvariantCulture));
                break;
            case JsonValueKind.String:
                Assert.Equal(expected.GetString(), actual);
                break;
            case JsonValueKind.True or JsonValueKind.False:
                Assert.Equal(expected.GetBoolean(), actual);
                break;
            case JsonValueKind.Array:
                var list = Assert.IsType<List<object?>>(actual);
                // The lengths are compared first, so surplus elements are caught and the loop can
                // index both sides.
                Assert.Equal(expected.GetArrayLength(), list.Count);
                for (int i = 0; i < list.Count; i++)
                    AssertPlain(expected[i], list[i]);
                break;
            case JsonValueKind.Object:
                var map = Assert.IsType<PayloadMap>(actual);
                // With equal counts and each expected key looked up, an extra or missing key
                // cannot go unnoticed.
                Assert.Equal(expected.EnumerateObject().Count(), map.Count);
                foreach (JsonProperty pair in expected.EnumerateObject())
                    AssertPlain(pair.Value, map[pair.Name]);
                break;
            default:
                Assert.Null(actual);
                break;
        }
    }
}
