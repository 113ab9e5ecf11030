using System.Reflection;

namespace Engine.Scripting;

/// <summary>One method or constructor under a script name, with its stack layout; compiled on first call.</summary>
internal sealed class LuaOverload
{
    private LuaInvoker? m_invoker;
    private LuaInvoker? m_flatInvoker;

    internal LuaOverload(MethodBase method)
    {
        Method = method;
        var positions = new List<Type>();
        if (!method.IsStatic && method is MethodInfo)
            positions.Add(method.DeclaringType!);
        int optional = 0;
        foreach (ParameterInfo p in method.GetParameters())
        {
            if (p.IsOut)
                continue;
            positions.Add(p.ParameterType);
            optional = p.IsOptional ? optional + 1 : 0;
        }
        PositionTypes = [.. positions];
        Type result = method is MethodInfo m ? m.ReturnType : method.DeclaringType!;
        Results = LuaResultShapes.Of(result, method.GetParameters().Count(p => p.ParameterType.IsByRef));
        MaxArguments = PositionTypes.Length;
        MinArguments = MaxArguments - optional;
    }

    internal MethodBase Method { get; }

    /// <summary>Types of the stack positions 1..n (self first for instance methods).</summary>
    internal Type[] PositionTypes { get; }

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
