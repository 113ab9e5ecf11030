namespace Engine.Scripting;

/// <summary>Where the binding reports script errors it does not hand to a caller.</summary>
internal static class ScriptLog
{
    internal static void Error(string message) => EngineLog.Error(message);
}
