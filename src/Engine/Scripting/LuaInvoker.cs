namespace Engine.Scripting;

/// <summary>A compiled member access: reads the arguments, runs the member, pushes the results and returns their count.</summary>
internal delegate int LuaInvoker(LuaRuntime runtime, LuaState L);
