namespace Veltrane.GameFramework;

/// <summary>Debug aids the scripts may call; they measure nothing in this system.</summary>
public static partial class LuaHelper
{
    public static void StartWatch(string message) { }

    public static void StopWatch(string message) { }
}
