/*
 * Wraps one Lua runtime for a test: the constructor opens the library and defines the Lua helpers,
 * WithSchema stores compiled schemas as globals, and Run executes code that uses both. State lives
 * in the runtime's globals, so it carries over from one Run to the next until Dispose ends the
 * runtime.
 */
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>
/// A Lua state with "sproto.core" opened as <c>core</c>, the helpers <c>hex</c>, <c>unhex</c>,
/// <c>same</c> (deep equality, numbers to 1e-9) and <c>show</c>, and compiled schemas by name.
/// </summary>
internal sealed class SprotoScript : IDisposable
{
    /// <summary>
    /// The functions are global so that later chunks can call them. Parentheses around gsub drop
    /// its second result, the match count. The second loop in same catches keys that only b has,
    /// and show sorts keys so that its text can be compared.
    /// </summary>
    private const string Helpers = """
        core = require "sproto.core"
        function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
        function unhex(h) h = h:gsub("%s", "") return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end
        function same(a, b)
          if type(a) == "number" and type(b) == "number" then return math.abs(a - b) <= 1e-9 * math.max(1, math.abs(a)) end
          if type(a) ~= "table" or type(b) ~= "table" then return a == b end
          for k, v in pairs(a) do if not same(v, b[k]) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end
        function show(v)
          if type(v) == "string" then return string.format("%q", v) end
          if type(v) ~= "table" then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(x, y) return tostring(x) < tostring(y) end)
          for i, k in ipairs(keys) do keys[i] = "[" .. show(k) .. "]=" .. show(v[k]) end
          return "{" .. table.concat(keys, ",") .. "}"
        end
        function typeof(schema, name) return assert(core.querytype(assert(core.newproto(schema)), name)) end
        """;

    public SprotoScript()
    {
        // Must precede the helpers, whose first line requires the library.
        SprotoLibrary.Open(Runtime);
        Runtime.DoString(Helpers, "helpers");
    }

    public LuaRuntime Runtime { get; } = new();

    /// <summary>Sets the global <paramref name="name"/> to the binary of the schema text.</summary>
    public SprotoScript WithSchema(string name, string text)
    {
        // Compiles at once, so a faulty schema text throws here and not in the Lua code that uses
        // it.
        Runtime.SetGlobal(name, SprotoSchemaCompiler.Compile(text));
        return this;
    }

    public object?[] Run(string code) => Runtime.DoString(code, "test");

    public void Dispose() => Runtime.Dispose();
}
