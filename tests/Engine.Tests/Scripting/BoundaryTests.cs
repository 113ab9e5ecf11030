/*
 * Tests the limits of value conversion between Lua and .NET, then the garbage collector and the
 * loading of chunks. Integers whose digits a Lua number would not print in full cross as boxes,
 * userdata that compare, hash and compute by value. Scripts run in a fresh runtime per test; where
 * an error is expected inside Lua, pcall turns it into false and a message that the test reads as
 * r[0] and r[1]. The collector tests also ask the Lua state directly, through GarbageCollect,
 * whether collection is running.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>What crosses the script boundary must arrive whole or be refused with an error the script can catch.</summary>
public sealed class BoundaryTests : IDisposable
{
    private readonly LuaRuntime m_rt = LuaRuntimeFixture.Create();

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// Most cases sit just outside a limit: 2^63 is one more than long holds, 256 one more than
    /// byte. 2^32 + 1 cut to 32 bits would be 1, a valid Mood, so the check has to see the whole
    /// number. When a property is set, the object counts as argument 1, which makes the value
    /// argument 2.
    /// </summary>
    [Theory]
    [InlineData("Overloads.EchoLong(2^63)", "bad argument #1 to 'Overloads.EchoLong' (v: 9.2233720368548e+18 is out of range for long)")]
    [InlineData("Overloads.EchoULong(-1)", "bad argument #1 to 'Overloads.EchoULong' (v: -1 is out of range for ulong)")]
    [InlineData("Overloads.EchoULong(Overloads.EchoLong('-9007199254740993'))", "(v: -9007199254740993 is out of range for ulong)")]
    [InlineData("Overloads.EchoLong(Overloads.EchoULong('18446744073709551615'))", "(v: 18446744073709551615 is out of range for long)")]
    [InlineData("Overloads.EchoInt(0/0)", "(v: NaN does not convert to int)")]
    [InlineData("Overloads.EchoInt(2^31)", "(v: 2147483648 is out of range for int)")]
    [InlineData("Overloads.EchoByte(256)", "(v: 256 is out of range for byte)")]
    [InlineData("Overloads.EchoFloat(1e39)", "(v: 1e+39 is out of range for float)")]
    [InlineData("Dog.New().Age = 1/0", "bad argument #2 to 'Animal.Age' (value: inf is out of range for int)")]
    [InlineData("Overloads.Next(3)", "bad argument #1 to 'Overloads.Next' (mood: 3 is not a value of Mood)")]
    [InlineData("Overloads.Next(2^32 + 1)", "bad argument #1 to 'Overloads.Next' (mood: 4294967297 is not a value of Mood)")]
    [InlineData("Overloads.Grant(4)", "bad argument #1 to 'Overloads.Grant' (access: 4 is not a value of Access)")]
    public void A_number_a_typed_parameter_cannot_hold_is_a_script_error_naming_it(string call, string message)
    {
        // The call stands as a statement without return, because one of the cases is an assignment
        // and not an expression.
        var r = m_rt.DoString($"return pcall(function() {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>
    /// Fractions are cut toward zero, so -2.5 gives -2. Infinity is a valid float, although the
    /// finite 1e39 is refused. In the last case Next(1) gives Happy, 2, and the accepted flags
    /// value 3 adds 10.
    /// </summary>
    [Theory]
    [InlineData("Overloads.EchoInt(-2.5)", -2.0)]
    [InlineData("Overloads.EchoInt(2^31 - 1)", 2147483647.0)]
    [InlineData("Overloads.EchoByte(255)", 255.0)]
    [InlineData("Overloads.EchoFloat(1/0)", double.PositiveInfinity)]
    [InlineData("Overloads.Next(1) + (Overloads.Grant(3) == 'Read, Write' and 10 or 0)", 12.0)]
    public void Numbers_in_range_still_convert_as_lua_does(string call, double expected)
    {
        Assert.Equal(expected, m_rt.Eval($"return {call}"));
    }

    [Fact]
    public void Boxed_integers_compare_hash_print_and_order_by_value()
    {
        // a and b come from separate calls, so finding t[b] under the key a takes hashing by
        // value. c is a ulong, which makes a < c a comparison across two integer types.
        var r = m_rt.DoString("""
            local a = Overloads.EchoLong("9007199254740993")
            local b = Overloads.EchoLong("9007199254740993")
            local c = Overloads.EchoULong("18446744073709551615")
            local t = {[a] = "found"}
            return a == b, t[b], tostring(a), "id " .. c, a < c, c <= a, Overloads.DescribeLong(a), Overloads.EchoLong(2^53)
            """);
        // The last value is a long although a double holds 2^53 exactly: its 16 digits are more
        // than Lua prints for a number.
        Assert.Equal([true, "found", "9007199254740993", "id 18446744073709551615", true, false, "9007199254740993", 9007199254740992L], r);
    }

    [Fact]
    public void An_integer_stays_a_number_only_while_its_text_keeps_every_digit()
    {
        // Lua prints numbers with 14 significant digits. 99999999999999 has 14 and stays a number;
        // 100000000000000 has 15 and is boxed.
        var r = m_rt.DoString("""
            local below, at = Overloads.EchoLong(99999999999999), Overloads.EchoLong("100000000000000")
            local id = Overloads.EchoLong("1234567890123456")
            return type(below), tostring(below), type(at), tostring(at), "id " .. id, tostring(Overloads.EchoLong(-100000000000000))
            """);
        Assert.Equal(["number", "99999999999999", "userdata", "100000000000000", "id 1234567890123456", "-100000000000000"], r);
    }

    /// <summary>
    /// Whole results that fit a 64-bit integer stay exact. Those that overflow, such as big * big
    /// or u + 1, become doubles and print with 14 digits, as does division even when it comes out
    /// even. Modulo takes the sign of the divisor, as in Lua: -a % 1000 is 1000 - 456 = 544.
    /// </summary>
    [Theory]
    [InlineData("a + 1", "1234567890123457")]
    [InlineData("1 + a", "1234567890123457")]
    [InlineData("a - a", "0")]
    [InlineData("a - 1234567890000000", "123456")]
    [InlineData("a * 2", "2469135780246912")]
    [InlineData("big * big", "8.5070591730235e+37")]
    [InlineData("-a", "-1234567890123456")]
    [InlineData("a % 1000", "456")]
    [InlineData("-a % 1000", "544")]
    [InlineData("a / 2", "6.1728394506173e+14")]
    [InlineData("a + 0.5", "1.2345678901235e+15")]
    [InlineData("u + 1", "1.844674407371e+19")]
    [InlineData("u - 1", "18446744073709551614")]
    public void Boxes_compute_exactly_with_boxes_and_numbers(string expression, string text)
    {
        // tostring gives boxes and plain numbers one form, so a single text comparison serves
        // both.
        var r = m_rt.DoString($"""
            local a, big, u = Overloads.EchoLong("1234567890123456"), Overloads.EchoLong("9223372036854775807"), Overloads.EchoULong("18446744073709551615")
            return tostring({expression})
            """);
        Assert.Equal(text, r[0]);
    }

    [Fact]
    public void Arithmetic_of_a_box_with_no_number_is_a_script_error()
    {
        var r = m_rt.DoString("""return pcall(function() return Overloads.EchoLong("1234567890123456") + {} end)""");
        Assert.Equal(false, r[0]);
        Assert.Contains("attempt to perform arithmetic on a table value", (string)r[1]!);
    }

    [Fact]
    public void Allocating_calls_leave_the_collector_as_the_script_set_it()
    {
        m_rt.DoString("Overloads.DescribeLong(5)");
        // IsRunning answers with a number, and anything but 0 means the collector is on.
        Assert.NotEqual(0, m_rt.State.GarbageCollect(LuaGC.IsRunning));
        // Calls that create strings or boxes must not switch a stopped collector back on.
        m_rt.DoString("collectgarbage('stop') Overloads.DescribeLong(6) Overloads.EchoLong('9007199254740993')");
        Assert.Equal(0, m_rt.State.GarbageCollect(LuaGC.IsRunning));
        // Repeats the check with large buffers; appending i makes each string a different one.
        m_rt.DoString("for i = 1, 4 do Overloads.EchoBytes(string.rep('x', 100000) .. i) end");
        Assert.Equal(0, m_rt.State.GarbageCollect(LuaGC.IsRunning));
        m_rt.DoString("collectgarbage('restart')");
        Assert.NotEqual(0, m_rt.State.GarbageCollect(LuaGC.IsRunning));
    }

    [Fact]
    public void Memory_allocated_by_dotnet_is_collected_while_the_scripts_allocate_nothing()
    {
        // Each call makes a new string in .NET; the loop itself allocates nothing in Lua.
        var r = m_rt.DoString("""
            collectgarbage()
            local before = collectgarbage("count")
            for i = 1, 200000 do Overloads.DescribeLong(i) end
            return collectgarbage("count") - before
            """);
        // The count is in kilobytes. 4096 KB over 200,000 calls is about 21 bytes a call, too
        // little if the strings were all kept.
        Assert.True((double)r[0]! < 4096, $"the heap grew by {r[0]} KB");
    }

    [Fact]
    public void A_full_collection_from_dotnet_logs_a_raising_finaliser_and_goes_on()
    {
        using var log = new LogCapture();
        // newproxy(true) makes a userdata with its own metatable. p is local, so it is garbage
        // once the chunk ends.
        m_rt.DoString("local p = newproxy(true) getmetatable(p).__gc = function() error('gc broke') end");
        // The raising finaliser must not surface as an exception here; it goes to the log instead.
        Assert.Equal(0, m_rt.CollectGarbage());
        Assert.Contains(log.Messages, m => m.Contains("a finaliser (__gc) failed: ", StringComparison.Ordinal) && m.Contains("gc broke", StringComparison.Ordinal));
        Assert.Equal(0, m_rt.CollectGarbage());
        Assert.Equal("still running", m_rt.DoString("return 'still running'")[0]);
    }

    [Fact]
    public void Require_and_the_runtime_refuse_precompiled_chunks()
    {
        string folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            // Passed as a global, so that backslashes in the path need no escaping in Lua source.
            m_rt.SetGlobal("path", Path.Combine(folder, "compiled.lua"));
            // string.dump writes bytecode, hence the binary mode. Closing the file puts its
            // content on disk before it is loaded.
            m_rt.DoString("local f = assert(io.open(path, 'wb')) f:write(string.dump(function() return 1 end)) f:close()");
            var source = new LuaFileSource();
            source.AddSearchPath(folder);
            m_rt.FileSource = source;
            // Require and DoFile are checked separately, as both load the file by name. "wrong
            // mode" is Lua's own refusal of a binary chunk where text is demanded.
            var required = Assert.Throws<LuaScriptException>(() => m_rt.Require("compiled"));
            Assert.Contains("wrong mode", required.Message);
            var run = Assert.Throws<LuaScriptException>(() => m_rt.DoFile("compiled"));
            Assert.Contains("wrong mode", run.Message);
            source.Dispose();
        }
        finally
        {
            // Runs when an assertion fails too, so no temporary folder stays behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
