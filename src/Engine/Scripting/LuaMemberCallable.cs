namespace Engine.Scripting;

/// <summary>A property, field or event accessor, compiled on its first use.</summary>
internal sealed class LuaMemberCallable(LuaRuntime runtime, string name, Func<LuaInvoker> compile) : LuaCallable(runtime, name)
{
    private LuaInvoker? m_invoker;

    public override int Invoke(LuaState L) => (m_invoker ??= compile())(Runtime, L);
}
