using System.Reflection;

namespace Engine.Scripting;

/// <summary>One method or constructor under a script name, with its stack layout; compiled on first call.</summary>
internal sealed class LuaOverload
{
    private LuaInvoker? m_invoker;
    private LuaInvoker? m_flatInvoker;
    private readonly string[] m_positionNames;

    internal LuaOverload(MethodBase method)
    {
        Method = method;
        var positions = new List<Type>();
        var names = new List<string>();
        if (!method.IsStatic && method is MethodInfo)
        {
            positions.Add(method.DeclaringType!);
            names.Add("self");
        }
        int optional = 0;
        foreach (ParameterInfo p in method.GetParameters())
        {
            if (p.IsOut)
                continue;
            positions.Add(p.ParameterType);
            names.Add(p.Name ?? "");
            optional = p.IsOptional ? optional + 1 : 0;
        }
        PositionTypes = [.. positions];
        m_positionNames = [.. names];
        Type result = method is MethodInfo m ? m.ReturnType : method.DeclaringType!;
        Results = LuaResultShapes.Of(result, method.GetParameters().Count(p => p.ParameterType.IsByRef));
        MaxArguments = PositionTypes.Length;
        MinArguments = MaxArguments - optional;
    }

    internal MethodBase Method { get; }

    /// <summary>Types of the stack positions 1..n (self first for instance methods).</summary>
    internal Type[] PositionTypes { get; }

    /// <summary>The parameter name at a stack position ("self" for the instance), null past the last one.</summary>
    internal string? PositionName(int position) =>
        position >= 1 && position <= m_positionNames.Length ? m_positionNames[position - 1] : null;

    /// <summary>Whether a call pushes anything that allocates in the Lua heap.</summary>
    internal bool Allocates(bool flat)
    {
        Type result = Method is MethodInfo m ? m.ReturnType : Method.DeclaringType!;
        return (!flat && LuaConvert.PushAllocates(result))
            || Method.GetParameters().Any(p => p.ParameterType.IsByRef && LuaConvert.PushAllocates(p.ParameterType));
    }

    internal int MinArguments { get; }
    internal LuaResults Results { get; }
    internal int MaxArguments { get; }

    /// <summary>The invoker; a flat one pushes a value-type result as its numbers (see <see cref="LuaResults"/>).</summary>
    internal LuaInvoker Invoker(bool flat) => flat
        ? m_flatInvoker ??= LuaInvokerCompiler.CompileMethod(Method, flat: true)
        : m_invoker ??= LuaInvokerCompiler.CompileMethod(Method, flat: false);

    internal static bool IsBindable(MethodBase method) =>
        !method.ContainsGenericParameters
        && (method is not MethodInfo m || LuaConvert.IsSupported(m.ReturnType) || m.ReturnType == typeof(void))
        && method.GetParameters().All(p => LuaConvert.IsSupported(p.ParameterType));
}
