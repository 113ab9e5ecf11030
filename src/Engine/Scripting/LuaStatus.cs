namespace Engine.Scripting;

/// <summary>Results of lua_pcall and luaL_loadbuffer.</summary>
public enum LuaStatus
{
    Ok = 0,
    Yield = 1,
    ErrorRun = 2,
    ErrorSyntax = 3,
    ErrorMemory = 4,
    ErrorInErrorHandler = 5,
}
