/*
 * Covers how collections, tuples, characters and times look to a script. The constructor adds two
 * registrations to the usual runtime: the Collections members, and List<Dog> as a class. The tests
 * then call those members from Lua and compare the converted values, or catch the error with
 * pcall.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>Arrays, lists, sequences and dictionaries that members return arrive as Lua tables; registered list classes stay objects.</summary>
public sealed class CollectionTests : IDisposable
{
    private readonly LuaRuntime m_rt = LuaRuntimeFixture.Create();

    public CollectionTests()
    {
        m_rt.RegisterClass(typeof(Collections));
        // Registering this list type keeps it an object in scripts. The name is given because a
        // generic type's own name is no Lua identifier.
        m_rt.RegisterClass<List<Dog>>("List_Dog");
    }

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// Tables count from 1, while the registered list keeps .NET's indexer from 0, so l[0] and
    /// l:ToArray()[1] are the same Dog. The Scores row calls next three times: two keys and then
    /// nil prove exactly two entries. The row with a hole avoids #, whose result Lua leaves open
    /// for such tables.
    /// </summary>
    [Theory]
    [InlineData("local t = Collections.Numbers() return type(t), #t, t[1], t[3]", new object[] { "table", 3.0, 3.0, 4.0 })]
    [InlineData("local t = Collections.Names() return #t, table.concat(t, ',')", new object[] { 2.0, "ayla,brn" })]
    [InlineData("local t = Collections.Dogs() return #t, t[2].Name, t[1]:Speak()", new object[] { 2.0, "fido", "woof" })]
    [InlineData("local t = Collections.Ids() return tostring(t[1]), t[2]", new object[] { "9007199254740993", 5.0 })]
    [InlineData("local t = Collections.Grid() return #t, #t[1], t[1][2], t[2][1]", new object[] { 2.0, 2.0, 2.0, 3.0 })]
    [InlineData("local t = Collections.WithHole() return t[1], t[2], t[3]", new object?[] { "a", null, "c" })]
    [InlineData("local t = Collections.Evens(7) return #t, t[1], t[4]", new object[] { 4.0, 0.0, 6.0 })]
    [InlineData("local t = Collections.Scores() return t.gold, t.silver, next(t, next(t, next(t))) == nil", new object[] { 1.5, 2.0, true })]
    [InlineData("local t = Collections.Pair() return #t, t[1], t[2]", new object[] { 2.0, 7.0, "seven" })]
    [InlineData("local l = Collections.Registered() return type(l), l.Count, l[0].Name, #l:ToArray(), l:ToArray()[1].Name", new object[] { "userdata", 1.0, "kept", 1.0, "kept" })]
    public void A_collection_arrives_as_a_table_of_converted_values(string script, object?[] expected)
    {
        Assert.Equal(expected, m_rt.DoString(script));
    }

    [Fact]
    public void A_dictionary_key_lua_cannot_hold_is_a_script_error()
    {
        var r = m_rt.DoString("return pcall(Collections.ByNaN)");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot be a Lua table key", (string)r[1]!);
    }

    [Fact]
    public void Enumerators_are_left_out_of_the_classes()
    {
        // The method returning an enumerator reads as nil, while Capacity shows that the class
        // otherwise works.
        Assert.Equal([null, 1.0], m_rt.DoString("return List_Dog.GetEnumerator, List_Dog.New().Capacity >= 0 and 1"));
    }

    /// <summary>
    /// 'y' is 121, so the next code unit is 122. 86400.25 seconds are one day and 250 ms after the
    /// epoch.
    /// </summary>
    [Theory]
    [InlineData("return Collections.Next(65), Collections.Next(string.byte('y'))", new object[] { 66.0, 122.0 })]
    [InlineData("return Collections.Epoch(86400.25), Collections.Describe(86400.25)", new object[] { 86400.25, "1970-01-02 00:00:00.250" })]
    public void Characters_are_code_units_and_times_are_unix_seconds(string script, object[] expected)
    {
        Assert.Equal(expected, m_rt.DoString(script));
    }

    /// <summary>
    /// 65536 is one more than a char holds, and 1e300 seconds lie far beyond the dates .NET can
    /// represent.
    /// </summary>
    [Theory]
    [InlineData("Collections.Next(65536)", "(c: 65536 is out of range for char)")]
    [InlineData("Collections.Describe(1e300)", "(time: 1e+300 is out of range for a time)")]
    public void A_character_or_time_out_of_range_is_an_error_naming_the_parameter(string call, string message)
    {
        var r = m_rt.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }
}
