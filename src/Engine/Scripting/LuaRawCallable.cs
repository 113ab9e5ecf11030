namespace Engine.Scripting;

/// <summary>A callable over a hand-written <see cref="LuaRawFunction"/>; one that allocates nothing in the Lua heap may say so.</summary>
internal sealed class LuaRawCallable : LuaCallable
{
    private readonly LuaRawFunction m_function;

    internal LuaRawCallable(LuaRuntime runtime, string name, LuaRawFunction function, bool allocates = true) : base(runtime, name)
    {
        m_function = function;
        Allocates = allocates;
    }

    public override int Invoke(LuaState L) => m_function(L);
}
