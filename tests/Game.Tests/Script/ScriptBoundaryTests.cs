namespace Veltrane.GameFramework.Tests.Script;

/// <summary>Hostile scripts that once ended the process: each runs in a child, which must survive and report the error.</summary>
public sealed class ScriptBoundaryTests
{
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
        Assert.True(outcome.Survived, $"{name}: {outcome.Output}");
        Assert.Contains(expected, outcome.Output);
    }

    [Fact]
    public void Every_loader_refuses_mutated_bytecode_without_a_crash()
    {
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
        Assert.Contains("returned: 0 | True", outcome.Output);
    }
}
