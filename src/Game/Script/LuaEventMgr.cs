namespace Veltrane.GameFramework;

/// <summary>
/// One handler per script event; the first registration of an id stays in force. Raised synchronously on the main
/// thread; an id without a handler is skipped.
/// </summary>
public sealed class LuaEventMgr
{
    private static LuaEventMgr? m_Instance;

    private readonly Dictionary<LuaEventDefine, Func<object?[], object?>> m_functions = new();

    public static LuaEventMgr Instance => m_Instance ??= new LuaEventMgr();

    public void RegisterFunc(LuaEventDefine id, Func<object?[], object?> function) => m_functions.TryAdd(id, function);

    public Func<object?[], object?>? GetFunc(LuaEventDefine id) => m_functions.GetValueOrDefault(id);

    public void CallFunc(LuaEventDefine id, params object?[] args)
    {
        if (m_functions.TryGetValue(id, out Func<object?[], object?>? function))
            function(args);
    }

    public T? InvokeFunc<T>(LuaEventDefine id, params object?[] args) =>
        m_functions.TryGetValue(id, out Func<object?[], object?>? function) && function(args) is T result ? result : default;

    public void RemoveAllListeners() => m_functions.Clear();

    internal static void ResetInstance() => m_Instance = null;
}
