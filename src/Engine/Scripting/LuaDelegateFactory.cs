using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// Makes delegates of any delegate type that call a Lua function. A failing script function is logged
/// when .NET called it on its own (an engine callback: the caller carries on); when a script call is on
/// the stack, the failure is thrown on so that it reaches that script as a script error.
/// </summary>
internal static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    private static readonly MethodInfo s_call = typeof(LuaDelegateFactory).GetMethod(nameof(Call), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_callForResult = typeof(LuaDelegateFactory).GetMethod(nameof(CallForResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    internal static Delegate Create(Type delegateType, LuaFunction function) =>
        s_factories.GetOrAdd(delegateType, Build)(function);

    internal static void Prepare(Type delegateType) => s_factories.GetOrAdd(delegateType, Build);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")
            ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        ParameterExpression function = Expression.Parameter(typeof(LuaFunction), "function");
        ParameterExpression[] parameters = [.. invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name))];
        Expression arguments = Expression.NewArrayInit(typeof(object),
            parameters.Select(p => p.Type.IsByRef ? (Expression)Expression.Constant(null) : Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(s_call, function, arguments)
            : Expression.Call(s_callForResult.MakeGenericMethod(invoke.ReturnType), function, arguments);
        LambdaExpression inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }

    private static void Call(LuaFunction function, object?[] arguments)
    {
        try
        {
            function.CallWithValues(arguments);
        }
        catch (LuaScriptException e) when (function.Runtime.CallDepth == 0)
        {
            ScriptLog.Error(e.Message);
        }
    }

    private static T? CallForResult<T>(LuaFunction function, object?[] arguments)
    {
        object?[] results;
        try
        {
            results = function.CallWithValues(arguments);
        }
        catch (LuaScriptException e) when (function.Runtime.CallDepth == 0)
        {
            ScriptLog.Error(e.Message);
            return default;
        }
        return results.Length == 0 ? default : LuaConvert.ConvertResult<T>(results[0]);
    }
}
