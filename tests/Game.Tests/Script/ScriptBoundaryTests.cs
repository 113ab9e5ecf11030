/*
 * Runs scripts that push the Lua state to its limits in a separate probe process, because a crash
 * there would otherwise take the test runner down. Theory data supplies the scripts,
 * `ScriptProbeProcess.Run` executes one per call, and the outcome tells whether the child survived
 * and what it printed. Returned values appear in that output after "returned: ", joined by " | ",
 * and the tests look for a piece of this text.
 */
namespace Veltrane.GameFramework.Tests.Script;

/// <summary>Hostile scripts that once ended the process: each runs in a child, which must survive and report the error.</summary>
public sealed class ScriptBoundaryTests
{
    /// <summary>
    /// Each row holds a label for failure messages, the script, and text that must occur in the
    /// output. Some numbers to know when editing: "abcd" repeated 2^29 times would be 2^31 bytes;
    /// the nested call asks for 8000 levels but must stop at a depth of 1000, with one traceback
    /// and a message under 64 KiB; the damaged chunk has bytes 21 to 28 replaced, so its length
    /// stays the same. Rows about finalisers create many proxies and then allocate heavily, so that
    /// collection happens in the middle of the work.
    /// </summary>
    public static TheoryData<string, string, string> Reproducers() => new()
    {
        {
            "a NaN map key",
            """return pcall(require("cmsgpack").unpack, "\129\203\127\248\0\0\0\0\0\0\1")""",
            "returned: False | cmsgpack.unpack: table index is NaN"
        },
        {
            "more values than the stack takes",
            """return pcall(require("cmsgpack").unpack, string.rep("\1", 100000))""",
            "returned: False | cmsgpack.unpack: stack overflow"
        },
        {
            "more unpacked fields than the stack takes",
            """return pcall(require("struct").unpack, string.rep("b", 100000), string.rep("\0", 100000))""",
            "returned: False | struct.unpack: stack overflow"
        },
        {
            "a raising finaliser while a large map is built",
            """
            local cmsgpack = require "cmsgpack"
            local t = {}
            for i = 1, 5000 do t["key" .. i] = "value" .. i end
            local packed = cmsgpack.pack(t)
            return pcall(function()
              for round = 1, 50 do
                local p = newproxy(true)
                getmetatable(p).__gc = function() error("finaliser failed") end
                p = nil
                cmsgpack.unpack(packed)
              end
            end)
            """,
            "finaliser failed"
        },
        {
            // The collector reaches the pending finalisers at a trace exit, where an error cannot unwind.
            "raising finalisers pending while large tables are packed",
            """
            local cmsgpack = require "cmsgpack"
            for i = 1, 200 do local p = newproxy(true); getmetatable(p).__gc = function() error('gc boom') end end
            local parts = {} for i = 1, 20000 do parts[#parts+1] = 'k'..i end
            local ok = pcall(function() for r = 1, 20 do cmsgpack.pack(parts) end end)
            collectgarbage()
            return ok
            """,
            "a finaliser (__gc) failed: probe"
        },
        {
            "raising finalisers pending during calls of a bound member",
            """
            for i = 1, 200 do local p = newproxy(true); getmetatable(p).__gc = function() error('gc boom') end end
            return pcall(function() for r = 1, 2000 do LuaHelper.MD5(string.rep("x", 1000) .. r) end end)
            """,
            "returned: True"
        },
        {
            "a finaliser installed through the debug library",
            """
            for i = 1, 200 do debug.setmetatable(newproxy(), {__gc = function() error('debug boom') end}) end
            local parts = {} for i = 1, 20000 do parts[#parts+1] = 'k'..i end
            collectgarbage()
            return #parts
            """,
            "returned: 20000"
        },
        {
            "a text longer than the heap may grow",
            """return pcall(string.rep, "abcd", 2^29)""",
            "returned: False | not enough memory"
        },
        {
            "a bound member calling a script function that calls the member again, 8000 levels deep",
            """
            local depth = 0
            local function f(n)
              depth = depth + 1
              if n == 0 then return end
              LuaHelper.CreateShareImage(1, 1, "share.png", function() f(n - 1) end)
            end
            local ok, e = pcall(f, 8000)
            local _, tracebacks = e:gsub("stack traceback:", "")
            return ok, depth, tracebacks, #e < 64 * 1024, e:match("stack overflow: [^\n]*")
            """,
            "returned: False | 1000 | 1 | True | stack overflow: script and .NET calls nested deeper than 1000 (LuaRuntime.MaxReentryDepth)"
        },
        {
            "a damaged precompiled chunk",
            """
            local dumped = string.dump(function(a) return a + 1 end)
            local broken = dumped:sub(1, 20) .. string.rep("\255", 8) .. dumped:sub(29)
            local f, err = load(broken)
            return f, err
            """,
            "attempt to load chunk with wrong mode"
        },
        {
            "the foreign function interface",
            """
            local ok, err = pcall(require, "ffi")
            return ok, err, package.loadlib
            """,
            "returned: False | module 'ffi' not found"
        },
    };

    [Theory]
    [MemberData(nameof(Reproducers))]
    public void The_process_survives_and_the_script_sees_the_error(string name, string script, string expected)
    {
        ScriptProbeProcess.Outcome outcome = ScriptProbeProcess.Run(script);
        // Survival is checked first, so a crash is reported with the row's label and the child's
        // output and not as a missing text.
        Assert.True(outcome.Survived, $"{name}: {outcome.Output}");
        // A substring is enough because a script may return more values than the row names, and
        // the expected text may also be a message printed outside the returned values.
        Assert.Contains(expected, outcome.Output);
    }

    [Fact]
    public void A_finaliser_keeps_its_metatable_readable_and_runs_once_collected()
    {
        // `newproxy(true)` makes a proxy with a new metatable, and `newproxy(p)` makes a second
        // one that shares it. The script must read back the very function it stored in `__gc`, and
        // `__tostring` must work through the twin. Both references are cleared before the
        // collections, since a reachable proxy is not finalised.
        ScriptProbeProcess.Outcome outcome = ScriptProbeProcess.Run("""
            local ran = 0
            local function finalise() ran = ran + 1 end
            local p = newproxy(true)
            local meta = getmetatable(p)
            meta.__gc = finalise
            meta.__tostring = function() return "a proxy" end
            local twin = newproxy(p)
            local same = getmetatable(twin) == meta and meta.__gc == finalise
            local text = tostring(twin)
            p, twin = nil, nil
            collectgarbage()
            collectgarbage()
            return same, text, ran
            """);
        Assert.True(outcome.Survived, outcome.Output);
        // The count is 2 because two proxies share the finaliser and each runs it once; a second
        // run for either would raise the number.
        Assert.Contains("returned: True | a proxy | 2", outcome.Output);
    }

    /// <summary>
    /// The running number added to each string matters: Lua keeps one copy of equal strings, so
    /// identical ones would not fill the heap. In the first case `filled` asks for more than 384
    /// strings of 64 KiB, or 24 MiB, so the error may not come long before the limit. In the
    /// second, 300 strings take about 18.75 MiB and fit, but a packed copy of the same size does
    /// not. `collectgarbage("count")` answers in KiB, so 8 * 1024 means 8 MiB.
    /// </summary>
    public static TheoryData<string, string> HeapLimitCases() => new()
    {
        {
            "an allocation loop in a script",
            """
            local t = {}
            local ok, e = pcall(function() while true do t[#t + 1] = string.rep("x", 65536) .. #t end end)
            local filled = #t * 65536 > 24 * 1024 * 1024
            t = nil
            collectgarbage()
            return ok, e, filled, collectgarbage("count") < 8 * 1024
            """
        },
        {
            "a text packed by .NET past the limit",
            """
            local parts = {}
            for i = 1, 300 do parts[i] = string.rep("x", 65536) .. i end
            local ok, e = pcall(require("cmsgpack").pack, parts)
            parts = nil
            collectgarbage()
            return ok, e, pcall(LuaHelper.MD5, "abc") and collectgarbage("count") < 8 * 1024
            """
        },
    };

    // 32 MB: each case goes past it in a fraction of a second; the state works on once the garbage is collected.
    [Theory]
    [MemberData(nameof(HeapLimitCases))]
    public void Running_out_of_heap_is_a_script_error_and_the_state_goes_on(string name, string script)
    {
        // The limit goes to the child alone, so the test process keeps its own memory settings.
        // The strings in both scripts are sized for this value and have to change along with it.
        ScriptProbeProcess.Outcome outcome = ScriptProbeProcess.Run(script, memoryLimit: 32 * 1024 * 1024);
        Assert.True(outcome.Survived, $"{name}: {outcome.Output}");
        // The third value is computed after the error was caught and the garbage collected, so a
        // True there also shows that the state still runs code.
        Assert.Contains("returned: False | not enough memory | True", outcome.Output);
    }

    [Fact]
    public void Every_loader_refuses_mutated_bytecode_without_a_crash()
    {
        // Changes one byte at a time; adding 97 modulo 256 always gives a different byte. The
        // results are walked with pairs because refused loads leave nils, where ipairs would stop.
        // `dofile` would run the chunk, so it is called under pcall, and the parentheses keep just
        // its status.
        ScriptProbeProcess.Outcome outcome = ScriptProbeProcess.Run("""
            local dumped = string.dump(function(a, b) local t = {a, b} return t[1] .. t[2] end)
            local path = os.tmpname()
            local loaded, refused = 0, 0
            for i = 1, #dumped do
              local mutated = dumped:sub(1, i - 1) .. string.char((dumped:byte(i) + 97) % 256) .. dumped:sub(i + 1)
              local file = assert(io.open(path, "wb"))
              file:write(mutated)
              file:close()
              local results = {load(mutated), loadstring(mutated), loadfile(path), load(mutated, "x", "b"), (pcall(dofile, path))}
              for _, f in pairs(results) do if type(f) == "function" then loaded = loaded + 1 end end
              -- Past the first byte the chunk still announces itself as binary.
              local _, err = load(mutated)
              if i > 1 and err == "attempt to load chunk with wrong mode" then refused = refused + 1 end
            end
            os.remove(path)
            return loaded, refused == #dumped - 1
            """);
        Assert.True(outcome.Survived, outcome.Output);
        // No loader may return a function, hence 0. The refusal count is one less than the length
        // because a change to the first byte makes the chunk look like source text, which fails
        // with a different message.
        Assert.Contains("returned: 0 | True", outcome.Output);
    }
}
