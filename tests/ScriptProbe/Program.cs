using Engine.Scripting;
using Veltrane.GameFramework;

// Runs one script in a fresh state with the game's native script libraries and prints what it returned,
// so that tests can run scripts that might end the process in a child process and read the outcome.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ScriptProbe SCRIPT.lua");
    return 2;
}
using var state = new LuaRuntime();
MsgPackLibrary.Open(state);
StructLibrary.Open(state);
try
{
    object?[] results = state.DoString(File.ReadAllText(args[0]), Path.GetFileName(args[0]));
    Console.WriteLine("returned: " + string.Join(" | ", results.Select(r => r?.ToString() ?? "nil")));
}
catch (LuaScriptException e)
{
    Console.WriteLine("raised: " + e.Message);
}
Console.WriteLine("survived");
return 0;
