/*
 * Numbers the requests cast to int for lua_gc, so values must match LuaJIT's.
 */
namespace Engine.Scripting;

/// <summary>Options of lua_gc.</summary>
public enum LuaGC
{
    Stop = 0,
    Restart = 1,
    Collect = 2,
    Count = 3,
    CountBytes = 4,
    Step = 5,
    SetPause = 6,
    SetStepMultiplier = 7,
    IsRunning = 9,
}
