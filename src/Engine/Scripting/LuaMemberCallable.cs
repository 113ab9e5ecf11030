namespace Engine.Scripting;

/// <summary>A property, field or event accessor, compiled on its first use.</summary>
internal sealed class LuaMemberCallable(LuaRuntime runtime, string name, bool allocates, Func<LuaInvoker> compile) : LuaCallable(runtime, name)
{
    private LuaInvoker? m_invoker;

    internal override bool Allocates => allocates;

    public override int Invoke(LuaState L)
    {
        try
        {
            return (m_invoker ??= compile())(Runtime, L);
        }
        catch (LuaArgumentException e) when (e.Parameter == null)
        {
            // A setter's one argument is the member's value.
            e.Parameter = "value";
            throw;
        }
    }
}
