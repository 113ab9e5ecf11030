namespace Engine.Scripting;

/// <summary>
/// A .NET function reachable from Lua. Lua holds a C closure over <see cref="LuaCallableTable.Dispatch"/>
/// whose only upvalue is this callable's slot number.
/// </summary>
public abstract class LuaCallable(LuaRuntime runtime, string name)
{
    public LuaRuntime Runtime { get; } = runtime;

    /// <summary>Name used in error messages ("Class.Member").</summary>
    public string Name { get; } = name;

    /// <summary>Reads the arguments from <paramref name="L"/>, pushes the results and returns their count.</summary>
    public abstract int Invoke(LuaState L);

    /// <summary>Whether a call may allocate in the Lua heap (the collector is then held during the call).</summary>
    internal bool Allocates { get; private protected set; } = true;

    /// <summary>
    /// The compiled invoker, once known, when every call runs the same one (no overload to pick): the
    /// dispatcher then calls it directly.
    /// </summary>
    internal LuaInvoker? Direct { get; private protected set; }

    /// <summary>The name of the parameter read at a stack position, for argument errors; null when unknown.</summary>
    internal virtual string? ParameterName(int position) => null;

    /// <summary>The number of arguments every call takes, or -1 when it varies (overloads, defaults, hand-written functions).</summary>
    internal virtual int FixedArity => -1;
}
