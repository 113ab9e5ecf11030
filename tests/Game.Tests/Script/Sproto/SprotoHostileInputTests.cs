/*
 * Feeds broken and randomly changed schemas and messages to the core module and checks that each
 * outcome is a result, nothing at all, or one of the listed script errors. The constructor defines
 * two Lua helpers: mutate damages a byte string and expect sorts the outcome of a pcall, noting
 * unlisted errors in failures. The mutation tests pass their loops to AssertOnlyExpectedErrors,
 * which reads that list back. The last two tests cover the garbage collector while module calls
 * run, with raising finalisers and with a metamethod that stops it.
 */
namespace Veltrane.GameFramework.Tests.Script;

/// <summary>
/// Hostile schemas and messages: each gives nothing or a script error the caller catches, never a crash,
/// a hang or a .NET failure; and no module call lets a raising finaliser unwind through .NET.
/// </summary>
public sealed class SprotoHostileInputTests : IDisposable
{
    private const string S1 = "0100000026000000220000000200000000000100000041130000000f000000040000000200010002000100000078";
    /// <summary>
    /// The bytes of the one field inside S1. The rows below replace them with text of the same
    /// length, so the length prefixes around the field stay right and the swapped entry is the
    /// single fault.
    /// </summary>
    private const string S1Field = "04000000020001000200";
    /// <summary>
    /// The bytes of the protocol foo inside the known binary s6, replaced in the same way by the
    /// two protocol rows.
    /// </summary>
    private const string S6Foo = "0300000004000200";

    private readonly SprotoScript m_lua = new SprotoScript()
        .WithSchema("Everything", SprotoSchemas.Everything)
        .WithSchema("Rpc", SprotoSchemas.Rpc)
        .WithSchema("Phones", SprotoSchemas.Phones);

    /// <summary>
    /// With resize false, mutate replaces bytes and keeps the length; with resize true it may also
    /// cut the string at a position or insert a byte. The helper expect returns true only when the
    /// call succeeded. A listed error gives false without a note, so callers can tell a working
    /// case from a properly refused one.
    /// </summary>
    public SprotoHostileInputTests() => m_lua.Run("""
        -- A few random byte changes: replaced, and with cuts and insertions when asked.
        function mutate(s, resize)
          for _ = 1, math.random(1, 4) do
            local i = math.random(1, #s)
            local what = resize and math.random(1, 3) or 1
            if what == 1 then s = s:sub(1, i - 1) .. string.char(math.random(0, 255)) .. s:sub(i + 1)
            elseif what == 2 then s = s:sub(1, i - 1)
            else s = s:sub(1, i) .. string.char(math.random(0, 255)) .. s:sub(i + 1) end
          end
          return s
        end
        failures = {}
        -- Notes the error of a pcall unless it is one of the expected messages.
        function expect(expected, ok, e)
          if ok then return true end
          for _, text in ipairs(expected) do if e:find(text, 1, true) then return false end end
          failures[#failures + 1] = e
          return false
        end
        """);

    public void Dispose() => m_lua.Dispose();

    public static TheoryData<string, string> BadSchemas()
    {
        static string Hex(string text) => Convert.ToHexStringLower(SprotoSchemaCompiler.Compile(text));
        string twoFields = Hex(".A { x 0 : integer  y 1 : integer }");
        string s6 = SprotoSchemas.KnownBinaries[3].Hex;
        // Entries follow the sproto rule that an inline integer v is written as (v + 1) * 2 in
        // little-endian order, and an odd entry skips tags. Built-in type 4 is therefore 0a00, and
        // type index 1, in a schema whose single type has index 0, is 0400. If a pattern were
        // missing from the binary, Replace would return it unchanged and the row would hold no
        // fault.
        return new TheoryData<string, string>
        {
            { "built-in type 4", S1.Replace(S1Field, "04000000" + "0a0001000200") },
            { "type argument on a boolean", S1.Replace(S1Field, "04000000" + "040002000200") },
            { "no tag", S1.Replace(S1Field, "04000000" + "020001000100") },
            { "inline name", S1.Replace(S1Field, "0400" + "0200" + "020001000200") },
            { "struct type index out of range", S1.Replace(S1Field, "04000000" + "010004000200") },
            { "field entry tag 7", S1.Replace(S1Field, "04000000" + "020009000200") },
            { "cut short", S1[..^2] },
            { "group of three", "0300000000000000" + "000000000000000000000000" },
            { "inline group entry", "01000200" },
            { "type without entries", "01000000" + "06000000" + "02000000" + "0000" },
            { "type with an inline entry", "01000000" + "08000000" + "04000000" + "01000200" },
            { "descending field tags", twoFields[..twoFields.LastIndexOf("0400000002000100" + "0400", StringComparison.Ordinal)]
                + "0400000002000100" + "0200" + twoFields[(twoFields.LastIndexOf("0400000002000100" + "0400", StringComparison.Ordinal) + 20)..] },
            { "map of one-field records", Hex(".K { id 0 : integer } .M { m 0 : *K() }") },
            { "key on a single record", Hex(".K { id 0 : integer } .M { m 0 : K(id) }") },
            { "protocol type index out of range", s6.Replace(S6Foo, "0300000004000a00") },
            { "protocol without a tag", s6.Replace(S6Foo, "0300000001000200") },
        };
    }

    [Theory]
    [MemberData(nameof(BadSchemas))]
    public void Malformed_schemas_load_as_nothing(string reason, string hex)
    {
        m_lua.Runtime.SetGlobal("bin", Convert.FromHexString(hex));
        // Counting the results with select tells "no value returned" from a returned nil, which
        // would count as 1.
        Assert.Equal(0.0, m_lua.Run("return select('#', core.newproto(bin))")[0]);
    }

    /// <summary>
    /// The fixed seed makes the 3000 rounds repeatable, and round % 3 + 1 rotates through the
    /// schemas. An empty expected list allows no error, so newproto must not raise on damaged
    /// bytes, and encoding an empty table with a type that loaded must work. Decoding the schema's
    /// own bytes as a message may fail, but only with the two listed texts. Each loaded schema is
    /// deleted within its round.
    /// </summary>
    [Fact]
    public void Mutated_schemas_load_or_not_and_whatever_loads_works() => AssertOnlyExpectedErrors("""
            math.randomseed(7)
            local sources = {Everything, Rpc, Phones}
            for round = 1, 3000 do
              local bin = mutate(sources[round % #sources + 1], true)
              local ok, sp = pcall(core.newproto, bin)
              if expect({}, ok, sp) and sp then
                passed = passed + 1
                for tag = 0, 12 do
                  local _, req, resp = core.protocol(sp, tag)
                  for _, t in ipairs({req, resp}) do
                    expect({}, pcall(core.encode, t, {}))
                    expect({"decode error", "Can't find"}, pcall(core.decode, t, bin))
                  end
                end
                core.deleteproto(sp)
              end
            end
            """);

    /// <summary>
    /// The sample message fills fields of many kinds, nested records and arrays included, so the
    /// replaced bytes can hit lengths, counts, tags and values. Its length stays the same because
    /// mutate gets false. The damaged bytes also go through unpack, which may fail with one message
    /// alone; those calls do not add to passed.
    /// </summary>
    [Fact]
    public void Mutated_messages_decode_or_fail_with_a_decode_error() => AssertOnlyExpectedErrors("""
            math.randomseed(11)
            local t = typeof(Everything, "foobar")
            local good = core.encode(t, {a = "hello", b = -7, c = true, d = {{a = "one", c = -1, d = 1.5}}, e = {"x", ""}, f = {1, 2^40},
              g = {true, false}, h = {{b = 1, h = {{a = "deep"}}}}, i = {1.25}, j = "\0\1", k = 0.5, l = {1.5}, m = {k = {c = 3}}})
            for round = 1, 5000 do
              local s = mutate(good, false)
              if expect({"decode error", "Can't find main index", "Can't find key field", "Can't find value field",
                "The table is too deep", "table index is NaN"}, pcall(core.decode, t, s)) then
                passed = passed + 1
              end
              expect({"Invalid unpack stream"}, pcall(core.unpack, s))
            end
            """);

    /// <summary>Runs a loop of hostile cases that counts in <c>passed</c> the ones that went through and notes unexpected errors.</summary>
    private void AssertOnlyExpectedErrors(string loop)
    {
        // The loop raises the global passed, so it has to be set before the loop starts. The
        // failures are joined into one text, which makes the unexpected messages visible when the
        // assert fails.
        object?[] r = m_lua.Run("passed = 0\n" + loop + "\nreturn passed, table.concat(failures, '\\n')");
        // Without this check a run in which each case was refused would look like a success,
        // although nothing had been decoded or loaded.
        Assert.True((double)r[0]! > 0);
        Assert.Equal("", r[1]);
    }

    /// <summary>
    /// A finaliser that raises runs at some garbage-collection step. Module calls allocate from .NET (tables,
    /// strings), where such a raise would abort the process; the collector is held during them instead, and the
    /// raise reaches the script once it runs again.
    /// </summary>
    [Fact]
    public void Raising_finalisers_surface_as_errors_the_rounds_catch()
    {
        // Each round makes 50 proxies whose finalisers raise while armed, then decodes and encodes
        // a message of 3000 elements, enough allocation for the collector to have work. A round
        // counts as decoded or as raised, and another error is thrown again and fails the run.
        // Both counts together must give 30; how they split depends on when the collector runs, so
        // the first result is not asserted.
        object?[] r = m_lua.Run("""
            local t = typeof(Everything, "foobar")
            local big = {}
            for i = 1, 3000 do big[i] = {a = "element " .. i, b = i, e = {"x", "y"}} end
            local message = core.encode(t, {h = big})
            local packed = core.pack(message)
            local decodes, raised = 0, 0
            -- Finalisers raise only while a round runs, so that the bookkeeping between rounds stays quiet.
            local armed = false
            for round = 1, 30 do
              local ok, e = pcall(function()
                armed = true
                for i = 1, 50 do
                  local p = newproxy(true)
                  getmetatable(p).__gc = function() if armed then error("finaliser raised") end end
                end
                local back = core.decode(t, core.unpack(packed))
                assert(#back.h == 3000 and back.h[3000].a == "element 3000")
                assert(#core.encode(t, back) == #message)
                core.default(t)
              end)
              armed = false
              if ok then decodes = decodes + 1 elseif e:find("finaliser raised", 1, true) then raised = raised + 1 else error(e) end
            end
            return decodes, decodes + raised
            """);
        // A finaliser may run when the collector catches up at the end of a module call: that call then fails with its error.
        Assert.Equal(30.0, r[1]);
    }

    [Fact]
    public void A_metamethod_that_restarts_or_stops_the_collector_leaves_it_as_the_script_set_it()
    {
        // Reading field "a" calls the metamethod, which stops the collector in the middle of
        // encode. If encode restarted it on return, the 20000 dropped tables could be collected
        // before the count is taken. After the script restarts the collector, a second encode must
        // leave it working: a full collection brings the count, in kilobytes, back to within 100
        // of the start.
        object?[] r = m_lua.Run("""
            local t = typeof(Everything, "foobar")
            local stopping = setmetatable({}, {__index = function(_, k) if k == "a" then collectgarbage("stop") end end})
            core.encode(t, stopping)
            local before = collectgarbage("count")
            local junk = {}
            for i = 1, 20000 do junk[i] = {i} end
            junk = nil
            local grew = collectgarbage("count") > before
            collectgarbage("restart")
            core.encode(t, {a = "x"})
            collectgarbage("collect")
            return grew, collectgarbage("count") < before + 100
            """);
        Assert.Equal(new object?[] { true, true }, r);
    }
}
