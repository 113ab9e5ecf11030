using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// One script function per script event; the first registration of an id stays in force. Raised
/// synchronously on the main thread; an id without a live handler is skipped. A script error in a handler
/// is logged when native code raised the event on its own, and reaches the calling script when a script
/// call is under way.
/// </summary>
public sealed class LuaEventMgr
{
    private static LuaEventMgr? m_Instance;

    private readonly Dictionary<LuaEventDefine, LuaFunction> m_functions = new();

    public static LuaEventMgr Instance => m_Instance ??= new LuaEventMgr();

    public void RegisterFunc(LuaEventDefine id, LuaFunction function)
    {
        if (function == null || !m_functions.TryAdd(id, function))
            function?.Dispose();
    }

    public LuaFunction? GetFunc(LuaEventDefine id) =>
        m_functions.TryGetValue(id, out LuaFunction? function) && function.IsAlive ? function : null;

    /// <summary>Calls the handler with the arguments (none to three: booleans, texts, numbers).</summary>
    public void CallFunc(LuaEventDefine id, params object?[] args)
    {
        if (GetFunc(id) is not { } function)
            return;
        Raise(id, function, () => function.CallWithValues(args));
    }

    /// <summary>Calls the handler and returns its first result; nothing when there is no handler.</summary>
    public object? InvokeFunc(LuaEventDefine id, params object?[] args)
    {
        if (GetFunc(id) is not { } function)
            return null;
        object? result = null;
        Raise(id, function, () => result = function.CallWithValues(args) is [var first, ..] ? first : null);
        return result;
    }

    /// <summary>
    /// Calls the handler and converts its first result (a number asked for as text reads as Lua's
    /// <c>tostring</c> writes it); the type's default when there is none or it does not convert.
    /// </summary>
    public T? InvokeFunc<T>(LuaEventDefine id, params object?[] args) => LuaConvert.ConvertResult<T>(InvokeFunc(id, args));

    public void RemoveAllListeners()
    {
        foreach (LuaFunction function in m_functions.Values)
            function.Dispose();
        m_functions.Clear();
    }

    internal static void ResetInstance() => m_Instance = null;

    private static void Raise(LuaEventDefine id, LuaFunction function, Action call)
    {
        try
        {
            call();
        }
        catch (LuaScriptException e) when (!function.Runtime.IsInScriptCall)
        {
            Debuger.LogError($"script event {id}: {e.Message}");
        }
    }
}
