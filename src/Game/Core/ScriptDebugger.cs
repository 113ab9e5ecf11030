namespace Veltrane.GameFramework;

/// <summary>The script debugger switch; the script module only adds the debugger's search path in development builds when it is on.</summary>
public static class ScriptDebugger
{
    public static bool Enabled { get; set; }
}
