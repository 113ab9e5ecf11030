using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// The static facade through which the scripts reach the framework. Every member runs on the main
/// thread inside a call from a script; each family of members lives in its own file.
/// </summary>
public static partial class LuaHelper
{
    /// <summary>Restarts back to the launch sequence; ignored while a launch runs unless forced.</summary>
    public static void ReStartGame(bool force) => GameMain.Instance?.ReStartGame(force);

    /// <summary>Registers the handler of a script event; the first registration of an id stays in force.</summary>
    public static void RegisterFunc(LuaEventDefine eventid, LuaFunction func) => LuaEventMgr.Instance.RegisterFunc(eventid, func);

    /// <summary>Replaces the per-frame script function, called after every module's update with the scaled and unscaled frame time.</summary>
    public static void RegisterLuaUpdate(LuaFunction func) =>
        ModuleManager.Instance.RegisterUpdate(func == null ? null : (dt, unscaledDt) => func.Call(dt, unscaledDt));

    /// <summary>Stores the after-frame script function; no frame step calls it.</summary>
    public static void RegisterLuaLateUpdate(LuaFunction func) =>
        ModuleManager.Instance.RegisterLateUpdate(func == null ? null : func.Call);
}
