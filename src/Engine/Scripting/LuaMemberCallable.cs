namespace Engine.Scripting;

/// <summary>A property, field or event accessor, compiled on its first use.</summary>
internal sealed class LuaMemberCallable : LuaCallable
{
    private readonly Func<LuaInvoker> m_compile;
    private LuaInvoker? m_invoker;

    /// <param name="arity">Getters take self (none when static); setters take self (none when static) and the value.</param>
    internal LuaMemberCallable(LuaRuntime runtime, string name, bool allocates, int arity, Func<LuaInvoker> compile) : base(runtime, name)
    {
        m_compile = compile;
        Allocates = allocates;
        FixedArity = arity;
    }

    public override int Invoke(LuaState L)
    {
        try
        {
            return (m_invoker ??= m_compile())(Runtime, L);
        }
        catch (LuaArgumentException e) when (e.Parameter == null)
        {
            // A setter's one argument is the member's value.
            e.Parameter = "value";
            throw;
        }
    }
}
