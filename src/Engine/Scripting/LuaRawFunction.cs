namespace Engine.Scripting;

/// <summary>A hand-written script function: reads its arguments from the stack and returns the number of results pushed.</summary>
public delegate int LuaRawFunction(LuaState L);
