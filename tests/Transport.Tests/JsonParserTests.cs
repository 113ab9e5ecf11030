/*
 * Exercises the lenient JSON reader behind Json.Parse and Json.ParseObject: the plain .NET values
 * it yields, the non-standard texts it lets through, and the exact message and offset of its
 * refusals. Parse gives back whatever the root is, or null for a container that is never closed,
 * and ParseObject further demands that the root be a dictionary. Tables of texts drive the
 * theories, while the last test reads published vectors from disk and takes the expected outcome
 * from the file name.
 */
using com.zovn.common;

namespace Transport.Tests;

public class JsonParserTests
{
    [Fact]
    public void An_object_reads_into_plain_containers()
    {
        // The number's form picks its type: whole numbers become long, one past long.MaxValue
        // becomes ulong, and a fraction or exponent gives double. TRUE and Null show that literals
        // are matched without regard to case.
        var map = Json.ParseObject("{\"s\":\"t\",\"i\":-3,\"u\":9223372036854775808,\"d\":1.5e3,\"b\":TRUE,\"n\":Null,\"a\":[1,{\"x\":false}]}");
        Assert.Equal("t", map["s"]);
        Assert.Equal(-3L, map["i"]);
        Assert.Equal(9223372036854775808UL, map["u"]);
        Assert.Equal(1500.0, map["d"]);
        Assert.Equal(true, map["b"]);
        Assert.Null(map["n"]);
        var list = Assert.IsType<List<object?>>(map["a"]);
        Assert.Equal(1L, list[0]);
        Assert.Equal(false, Assert.IsType<Dictionary<string, object?>>(list[1])["x"]);
    }

    public static TheoryData<string, object?> Accepted => new()
    {
        { "{\"a\":1,}", 1L },
        { "[1,2,]", 2 },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        { "FALSE", false },
        { "\"\\u0041\\u00e9\\x!\"", "Aé!" },
        { "\"\\ud83d\\ude00\"", "😀" },
        { "\"a\\/b\\\\c\\\"d\\n\"", "a/b\\c\"d\n" },
        { "NaN", double.NaN },
        { "Infinity", double.PositiveInfinity },
        { "{\"a\":1} trailing", 1L },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Lenient_texts_are_accepted(string json, object? expected)
    {
        object? value = Json.Parse(json);
        // Containers are reduced to one comparable value, so the expected column means the value
        // under "a" for an object, the element count for an array, and the value itself for
        // anything else.
        object? actual = value switch
        {
            Dictionary<string, object?> map => map["a"],
            List<object?> list => list.Count,
            _ => value,
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Offsets count from zero and point to where the reader noticed the problem. The repeated key
    /// is reported at 12, the closing brace, not at the key's own position 7. 18446744073709551616
    /// is one over ulong.MaxValue and is reported at 20, just past its last digit. Infinity is
    /// accepted, but -Infinity is not.
    /// </summary>
    public static TheoryData<string, string> Rejected => new()
    {
        { "[,1]", "Json Parser: content error. ',' at error position. Offset 1" },
        { "{\"a\":1,\"a\":2}", "Json Parser: reduplicated key: \"a\", offset 12" },
        { "18446744073709551616", "Json Parser: content error. Invalid number. Offset 20" },
        { "-Infinity", "Json Parser: content error. Invalid number. Offset 1" },
        { "1.2.3", "Json Parser: content error. Unparseable content, invalid number. Offset 5" },
        { "1e2e3", "Json Parser: content error. Unparseable content, invalid number. Offset 5" },
        { "[1 2]", "Json Parser: content error. Require '\"' or ':' or ','. Offset 3" },
        { "{\"a\" 1}", "Json Parser: content error. Require '\"' or ':' or ','. Offset 5" },
        { "{\"a\":}", "Json Parser: content error, '}' at improper place. Offset 5" },
        { "[}", "Json Parser: content error, '}' at improper place. Offset 1" },
        { "{]", "Json Parser: content error, ']' at improper place. Offset 1" },
        { "{{", "Json Parser: content error, '{' at improper place. Offset 1" },
        { "[1[", "Json Parser: content error, '[' at improper place. Offset 2" },
        { "[:", "Json Parser: content error. ':' at error position. Offset 1" },
        { "{\"a\":1\"b\"", "Json Parser: content error. Require ':' or ','. Offset 6" },
        { "[x]", "Json Parser: content error. Unparseable content. Offset 1" },
        { "\"abc\\", "Json Parser: content error, json truncated after '\\'." },
        { "\"\\u12\"", "Json Parser: content error, json truncated after '\\u'." },
        { "\"\\u12g4\"", "Json Parser: content error, invalid hex number for '\\u'. Offset 3" },
        { "\"abc", "Json Parser: content error, json truncated in string value." },
        { "  ", "Json Parser: content error. Null or empty content." },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Malformed_texts_are_refused_with_their_message(string json, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidJsonException>(() => Json.Parse(json)).Message);

    [Fact]
    public void An_unpaired_surrogate_is_invalid_unicode()
    {
        // Not in the table: theory data is serialised, which would replace the lone surrogate.
        var error = Assert.Throws<InvalidJsonException>(() => Json.Parse("[\"\ud800\"]"));
        Assert.Equal("Json Parser: content error. Include invalid Unicode.", error.Message);
        Assert.IsType<ArgumentException>(error.InnerException);
        Assert.Equal("😀", Assert.Single(Assert.IsType<List<object?>>(Json.Parse("[\"\ud83d\ude00\"]"))));
    }

    [Fact]
    public void An_unfinished_text_gives_nothing_and_a_non_object_root_a_type_error()
    {
        // An unclosed object gives null without an error, unlike an unclosed string, which throws.
        // ParseObject reports that null as the type Empty.
        Assert.Null(Json.Parse("{\"a\":1"));
        Assert.Equal("Json Parser: want the Dictionary type, but the parsed type is Empty.",
            Assert.Throws<JsonTypeException>(() => Json.ParseObject("{\"a\":1")).Message);
        Assert.Equal("Json Parser: want the Dictionary type, but the parsed type is Array.",
            Assert.Throws<JsonTypeException>(() => Json.ParseObject("[1]")).Message);
    }

    /// <summary>
    /// Only names are passed on, which keeps the case labels short, and the ordinal sort makes
    /// their order independent of file system and culture.
    /// </summary>
    public static TheoryData<string> SuiteFiles() =>
        [.. Directory.GetFiles(Path.Combine(FixturePaths.Root, "json-test-suite", "test_parsing"), "*.json").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Every published vector gets an answer (a value or the reader's own error) without crashing or
    /// hanging; every strictly valid text is read, except that a key given twice is refused by design.
    /// Rejected texts that the reader's leniency accepts are allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(SuiteFiles))]
    public void Published_vectors_are_answered(string file)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(FixturePaths.Root, "json-test-suite", "test_parsing", file));
        // Malformed UTF-8 becomes replacement characters instead of an exception, so such files
        // reach the reader too. GetString also leaves a byte order mark in the text, where
        // File.ReadAllText would remove it.
        string text = new System.Text.UTF8Encoding(false, false).GetString(bytes);
        Exception? error = Record.Exception(() => Json.Parse(text));
        Assert.True(error is null or JsonException, file + ": " + error);
        // Tested before the prefix, because a file starting with "y_" that repeats a key would
        // otherwise be required to parse. Files with other prefixes need only pass the check
        // above.
        if (file.Contains("duplicated_key", StringComparison.Ordinal))
            Assert.StartsWith("Json Parser: reduplicated key: ", error?.Message);
        else if (file.StartsWith("y_", StringComparison.Ordinal))
            Assert.Null(error);
    }
}
