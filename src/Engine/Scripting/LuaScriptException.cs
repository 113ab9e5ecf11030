namespace Engine.Scripting;

/// <summary>A Lua error (with its traceback when one was taken) seen from .NET.</summary>
public sealed class LuaScriptException(string message) : Exception(message);
