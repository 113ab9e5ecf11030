/*
 * Checks how JSON text becomes dictionaries, lists and plain values, and that malformed or too
 * deeply nested text is refused.
 */
using System.Text.Json;
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonTreeTests
{
    [Fact]
    public void Values_become_plain_types_with_whole_numbers_as_64_bit_integers()
    {
        var tree = (Dictionary<string, object?>)JsonTree.Parse(
            "{\"id\": 9007199254740993, \"ratio\": 0.5, \"big\": 1e300, \"text\": \"é\", \"yes\": true, \"none\": null, \"list\": [1, \"a\"], \"id\": 2}")!;
        // The text holds "id" twice and the later one wins, so 2 replaces the larger number.
        Assert.Equal(2L, tree["id"]);
        Assert.Equal(0.5, tree["ratio"]);
        Assert.Equal(1e300, tree["big"]);
        Assert.Equal("é", tree["text"]);
        Assert.Equal(true, tree["yes"]);
        // Shows that a JSON null is stored as an entry and not dropped.
        Assert.True(tree.ContainsKey("none"));
        Assert.Null(tree["none"]);
        Assert.Equal([1L, "a"], (List<object?>)tree["list"]!);
        Assert.IsType<long>(((Dictionary<string, object?>)JsonTree.Parse("{\"n\": 12}")!)["n"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"a\": 1")]
    [InlineData("{} {}")]
    [InlineData("{'a': 1}")]
    [InlineData("[1, /* no */ 2]")]
    [InlineData("\"\\udc37\"")]
    [InlineData("{\"\\ud800x\": 1}")]
    public void Text_that_is_not_one_JSON_value_is_refused(string text)
    {
        // ThrowsAny also accepts types derived from JsonException, which the reader throws for bad
        // syntax.
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(text));
        Assert.False(JsonTree.TryParse(text, out _));
    }

    /// <summary>
    /// 100,000 levels must end in a plain false: .NET cannot catch a stack overflow, so it would
    /// end the whole test process.
    /// </summary>
    [Fact]
    public void Deep_nesting_is_refused_instead_of_exhausting_the_stack() =>
        Assert.False(JsonTree.TryParse(new string('[', 100_000) + new string(']', 100_000), out _));
}
