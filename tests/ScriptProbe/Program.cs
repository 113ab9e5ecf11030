using Engine.Scripting;
using Veltrane.GameFramework;

// Runs one script in a fresh state set up as the game's (its native script libraries and every bound class)
// and prints what it returned, so that tests can run scripts that might end the process in a child process
// and read the outcome. "--memory-limit BYTES" sets the state's heap limit.
string? script = args switch
{
    [var only] => only,
    ["--memory-limit", var bytes, var last] when long.TryParse(bytes, out long limit) && limit > 0 => SetLimit(limit, last),
    _ => null,
};
if (script == null)
{
    Console.Error.WriteLine("usage: ScriptProbe [--memory-limit BYTES] SCRIPT.lua");
    return 2;
}
using var state = new LuaRuntime();
LuaModule.OpenNativeLibraries(state);
ScriptBindings.Bind(state);
try
{
    object?[] results = state.DoString(File.ReadAllText(script), Path.GetFileName(script));
    Console.WriteLine("returned: " + string.Join(" | ", results.Select(r => r?.ToString() ?? "nil")));
}
catch (LuaScriptException e)
{
    Console.WriteLine("raised: " + e.Message);
}
Console.WriteLine("survived");
return 0;

static string SetLimit(long limit, string script)
{
    LuaRuntime.MemoryLimitBytes = limit;
    return script;
}
