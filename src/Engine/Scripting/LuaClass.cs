using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// A registered class: its class table (static members, constructors as <c>New</c> and a call of the
/// table), the metatable of its objects, and its member tables, which inherit from the registered base
/// class. Later registrations may add members to it (extension methods, hand-written functions).
/// </summary>
public sealed class LuaClass
{
    private readonly Dictionary<string, LuaOverloadSet> m_methods = new(StringComparer.Ordinal);
    private readonly List<(string Member, Type Type)> m_handedOut = [];

    internal LuaClass(LuaRuntime runtime, Type type, string name, LuaClass? baseClass, int recordRef, int metaRef, int tableRef)
    {
        Runtime = runtime;
        Type = type;
        Name = name;
        Base = baseClass;
        RecordRef = recordRef;
        MetaRef = metaRef;
        TableRef = tableRef;
    }

    public LuaRuntime Runtime { get; }
    public Type Type { get; }
    public string Name { get; }
    public LuaClass? Base { get; }

    internal int RecordRef { get; }
    internal int MetaRef { get; }
    internal int TableRef { get; }

    /// <summary>
    /// Each member's types that reach scripts (results, out and ref parameters, property and field values),
    /// so that a check over the registrations can find the ones scripts cannot use.
    /// </summary>
    public IReadOnlyList<(string Member, Type Type)> HandedOutTypes => m_handedOut;

    /// <summary>Adds a method or constructor under a script name; methods sharing a name are overloads.</summary>
    /// <remarks>A static method whose first parameter is this class acts as an instance method (obj:Name(...)).</remarks>
    public LuaClass AddMethod(string name, MethodBase method)
    {
        if (!LuaOverload.IsBindable(method))
            throw new ArgumentException($"{method} has parameter or result types the binding cannot convert");
        if (!m_methods.TryGetValue(name, out LuaOverloadSet? set))
        {
            set = new LuaOverloadSet(Runtime, Name + "." + name, this, name);
            m_methods[name] = set;
            Runtime.MethodsChanged();
        }
        set.Add(new LuaOverload(method));
        if (method is MethodInfo { ReturnType: var result } && result != typeof(void))
            m_handedOut.Add((name, result));
        foreach (ParameterInfo parameter in method.GetParameters())
            if (parameter.ParameterType.IsByRef)
                m_handedOut.Add((name, parameter.ParameterType.GetElementType()!));
        Republish(name);
        Runtime.RepublishDerived(this, name);
        return this;
    }

    /// <summary>Adds a hand-written function under a script name (replacing a method of that name).</summary>
    public LuaClass AddFunction(string name, LuaRawFunction function)
    {
        if (m_methods.Remove(name))
            Runtime.MethodsChanged();
        Runtime.SetMember(this, "methods", name, new LuaRawCallable(Runtime, Name + "." + name, function));
        Runtime.RepublishDerived(this, name);
        return this;
    }

    /// <summary>
    /// Takes in a change to the set of that name or to its base set: the set binds again, and is published again
    /// when the wrapper it needs changed (another result shape, or arity).
    /// </summary>
    internal void Republish(string name)
    {
        if (!m_methods.TryGetValue(name, out LuaOverloadSet? set))
            return;
        set.Rebind();
        var wrapper = (set.Results, set.FixedArity);
        if (wrapper == set.Published)
            return;
        Runtime.SetMember(this, "methods", name, set, set.Results, set.FixedArity);
        set.Published = wrapper;
    }

    internal bool DerivesFrom(LuaClass ancestor)
    {
        for (LuaClass? c = Base; c != null; c = c.Base)
            if (c == ancestor)
                return true;
        return false;
    }

    internal LuaOverloadSet? FindMethod(string name) =>
        m_methods.TryGetValue(name, out LuaOverloadSet? set) ? set : Base?.FindMethod(name);

    internal void AddGetter(string name, bool isStatic, LuaResults shape, Type valueType, Func<LuaInvoker> compile)
    {
        m_handedOut.Add((name, valueType));
        Runtime.SetMember(this, isStatic ? "sgetters" : "getters", name,
            new LuaMemberCallable(Runtime, Name + "." + name, !LuaResultShapes.IsFlat(shape) && LuaConvert.PushAllocates(valueType), isStatic ? 0 : 1, isSetter: false, compile), shape);
    }

    internal void AddSetter(string name, bool isStatic, Func<LuaInvoker> compile) =>
        Runtime.SetMember(this, isStatic ? "ssetters" : "setters", name, new LuaMemberCallable(Runtime, Name + "." + name, allocates: false, isStatic ? 1 : 2, isSetter: true, compile), LuaResults.None);

    public override string ToString() => Name;
}
