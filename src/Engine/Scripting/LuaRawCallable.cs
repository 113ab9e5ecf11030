namespace Engine.Scripting;

/// <summary>A callable over a hand-written <see cref="LuaRawFunction"/>.</summary>
internal sealed class LuaRawCallable(LuaRuntime runtime, string name, LuaRawFunction function) : LuaCallable(runtime, name)
{
    public override int Invoke(LuaState L) => function(L);
}
