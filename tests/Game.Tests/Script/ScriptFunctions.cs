using Engine.Scripting;

namespace Veltrane.GameFramework.Tests;

/// <summary>Real script functions for tests whose bodies are written in C#.</summary>
internal static class ScriptFunctions
{
    /// <summary>
    /// A Lua function of a state of its own that passes its arguments to <paramref name="body"/> and returns
    /// its answer; the state lives as long as the test keeps it (it is not disposed).
    /// </summary>
    internal static LuaFunction From(Func<object?[], object?> body)
    {
        var state = new LuaRuntime();
        state.RegisterFunction("body", L =>
        {
            var args = new object?[L.GetTop()];
            for (int i = 0; i < args.Length; i++)
                args[i] = state.ToAny(L, i + 1);
            state.PushAny(L, body(args));
            return 1;
        });
        return (LuaFunction)state.DoString("return function(...) return body(...) end")[0]!;
    }
}
