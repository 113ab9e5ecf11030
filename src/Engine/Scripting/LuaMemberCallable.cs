namespace Engine.Scripting;

/// <summary>A property, field or event accessor, compiled on its first use.</summary>
internal sealed class LuaMemberCallable : LuaCallable
{
    private readonly Func<LuaInvoker> m_compile;
    private readonly int m_arity;
    private readonly int m_valuePosition;

    /// <param name="arity">Getters take self (none when static); setters take self (none when static) and the value.</param>
    internal LuaMemberCallable(LuaRuntime runtime, string name, bool allocates, int arity, bool isSetter, Func<LuaInvoker> compile) : base(runtime, name)
    {
        m_compile = compile;
        Allocates = allocates;
        m_arity = arity;
        m_valuePosition = isSetter ? arity : 0;
    }

    internal override int FixedArity => m_arity;

    public override int Invoke(LuaState L)
    {
        Direct ??= m_compile();
        return Direct(Runtime, L);
    }

    // A setter's last argument is the member's value.
    internal override string? ParameterName(int position) => position == m_valuePosition ? "value" : null;
}
