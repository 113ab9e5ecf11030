/*
 * Turns a reflected method, constructor, field, property or event into a LuaInvoker by building an
 * expression tree and compiling it. The Compile methods share small builders: Self and Read make
 * typed reads of fixed stack positions, Push and PushFlat make the pushes, and Lambda closes and
 * compiles the tree. Reflection work happens while building; the delegate only reads, runs the
 * member, pushes and returns the count of pushed values. No delegate is cached here, so callers
 * must keep the one they get.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// Builds, once per member, a compiled delegate that reads the Lua arguments with the typed readers of
/// <see cref="LuaConvert"/>, runs the member and pushes its result and its out and ref parameters.
/// </summary>
internal static class LuaInvokerCompiler
{
    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so every fragment and the
    /// closing Lambda must use these same two nodes.
    /// </summary>
    private static readonly ParameterExpression s_runtime = Expression.Parameter(typeof(LuaRuntime), "runtime");
    private static readonly ParameterExpression s_state = Expression.Parameter(typeof(LuaState), "L");
    private static readonly MethodInfo s_getTop = typeof(LuaState).GetMethod(nameof(LuaState.GetTop))!;
    private const int MinimumStack = 20;
    private static readonly MethodInfo s_ensureStack = typeof(LuaConvert).GetMethod(nameof(LuaConvert.EnsureStack))!;
    private static readonly MethodInfo s_readSelf = typeof(LuaInvokerCompiler).GetMethod(nameof(ReadSelf), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Stack positions must agree with LuaOverload.PositionTypes: self first for instance methods,
    /// then the parameters that are not out. For an instance method bool M(string key, out int n),
    /// self is read at 1 and key at 2; the result and then n are pushed, and 2 is returned. A
    /// constructor is not static either, but has no self.
    /// </summary>
    internal static LuaInvoker CompileMethod(MethodBase method, bool flat)
    {
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression count = Expression.Variable(typeof(int), "count");
        if (method.GetParameters().Any(p => p.IsOptional))
        {
            variables.Add(count);
            // Taken before anything is pushed, while the stack top still equals the number of
            // arguments passed.
            body.Add(Expression.Assign(count, Expression.Call(s_state, s_getTop)));
        }

        int position = 1;
        Expression? self = null;
        if (!method.IsStatic && method is MethodInfo)
            self = Self(method.DeclaringType!, position++);

        var arguments = new List<Expression>();
        var outputs = new List<ParameterExpression>();
        foreach (ParameterInfo p in method.GetParameters())
        {
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // An out parameter uses up no stack position: with (out int a, int b) on a static
            // method, b is read at 1. The call writes into the variable, which is pushed
            // afterwards.
            if (p.IsOut)
            {
                ParameterExpression output = Expression.Variable(type, p.Name);
                variables.Add(output);
                outputs.Add(output);
                arguments.Add(output);
                continue;
            }
            Expression read = Read(type, position);
            // With two arguments passed, an optional parameter at position 3 takes its default and
            // its reader never runs. An explicit nil counts as passed and goes to the reader.
            if (p.IsOptional)
                read = Expression.Condition(Expression.GreaterThanOrEqual(count, Expression.Constant(position)), read, DefaultOf(p, type));
            position++;
            // A variable is needed for the call to write back to. Its read becomes a statement
            // before the call, so it runs ahead of self and the by-value arguments, which are read
            // as the call is evaluated.
            if (p.ParameterType.IsByRef)
            {
                ParameterExpression byRef = Expression.Variable(type, p.Name);
                variables.Add(byRef);
                body.Add(Expression.Assign(byRef, read));
                outputs.Add(byRef);
                arguments.Add(byRef);
            }
            else
            {
                arguments.Add(read);
            }
        }

        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, arguments),
            MethodInfo m => Expression.Call(self, m, arguments),
            _ => throw new NotSupportedException(method.ToString()),
        };
        Type result = method is MethodInfo mi ? mi.ReturnType : method.DeclaringType!;
        int pushed = 0;
        if (result == typeof(void))
        {
            body.Add(call);
        }
        else if (flat)
        {
            // A flat result has no out values (see LuaResultShapes.Of): the pusher's count is the answer.
            body.Add(PushFlat(result, call));
            return Lambda(Expression.Block(typeof(int), variables, body));
        }
        else
        {
            body.Add(Push(result, call));
            pushed++;
        }
        // Lua guarantees a C function room for LUA_MINSTACK (20) results; more need asking for.
        if (pushed + outputs.Count > MinimumStack)
            body.Add(Expression.Call(s_ensureStack, s_state, Expression.Constant(pushed + outputs.Count), Expression.Constant(method.Name)));
        // Outputs follow the result in declaration order, which is the order a script receives
        // them in; a ref parameter yields its value after the call.
        foreach (ParameterExpression output in outputs)
        {
            body.Add(Push(output.Type, output));
            pushed++;
        }
        body.Add(Expression.Constant(pushed));
        return Lambda(Expression.Block(typeof(int), variables, body));
    }

    /// <summary>Instance getters read self at 1; static getters take nothing.</summary>
    internal static LuaInvoker CompileGetter(MemberInfo member, bool flat)
    {
        Expression value = Access(member, out Type type, 1);
        // A const is embedded while building, replacing the placeholder that Access returns for
        // it.
        if (member is FieldInfo { IsLiteral: true } literal)
            value = Expression.Constant(literal.GetRawConstantValue(), type);
        return flat
            ? Lambda(PushFlat(type, value))
            : Lambda(Expression.Block(typeof(int), Push(type, value), Expression.Constant(1)));
    }

    /// <summary>Instance setters are called as (self, value); static setters as (value).</summary>
    internal static LuaInvoker CompileSetter(MemberInfo member)
    {
        bool isStatic = IsStatic(member);
        Expression target = Access(member, out Type type, 1);
        Expression assign = Expression.Assign(target, Read(type, isStatic ? 1 : 2));
        return Lambda(Expression.Block(typeof(int), assign, Expression.Constant(0)));
    }

    /// <summary>
    /// Reading an event subscribes nothing: it pushes a new slot holding the target (null when
    /// static) and the event.
    /// </summary>
    internal static LuaInvoker CompileEventGetter(EventInfo e)
    {
        Expression target = IsStatic(e) ? Expression.Constant(null, typeof(object)) : Expression.Convert(Self(e.DeclaringType!, 1), typeof(object));
        Expression slot = Expression.New(
            typeof(LuaEventSlot).GetConstructor(BindingFlags.NonPublic | BindingFlags.Instance, [typeof(object), typeof(EventInfo)])!,
            target, Expression.Constant(e));
        return Lambda(Expression.Block(typeof(int), Push(typeof(object), slot), Expression.Constant(1)));
    }

    /// <summary>
    /// A write-only property has no getter, so its setter decides.
    /// </summary>
    internal static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        EventInfo e => e.AddMethod!.IsStatic,
        MethodBase m => m.IsStatic,
        _ => false,
    };

    /// <summary>
    /// The returned member expression serves both as a value to read and as the target of an
    /// assignment. For a static member selfPosition is ignored.
    /// </summary>
    private static Expression Access(MemberInfo member, out Type type, int selfPosition)
    {
        Expression? self = IsStatic(member) ? null : Self(member.DeclaringType!, selfPosition);
        switch (member)
        {
            case FieldInfo f:
                type = f.FieldType;
                return f.IsLiteral ? Expression.Default(type) : Expression.Field(self, f);
            case PropertyInfo p:
                type = p.PropertyType;
                return Expression.Property(self, p);
            default:
                throw new NotSupportedException(member.ToString());
        }
    }

    /// <summary>
    /// Reference types go through ReadSelf, whose error hints at ':'; value types use the ordinary
    /// typed reader.
    /// </summary>
    private static Expression Self(Type type, int position) =>
        type.IsValueType
            ? Read(type, position)
            : Expression.Call(s_readSelf.MakeGenericMethod(type), s_runtime, s_state, Expression.Constant(position));

    private static Expression Read(Type type, int position) =>
        Expression.Call(LuaConvert.ReaderFor(type), s_runtime, s_state, Expression.Constant(position));

    private static Expression Push(Type type, Expression value) =>
        Expression.Call(LuaConvert.PusherFor(type), s_runtime, s_state, value);

    /// <summary>
    /// Unlike Push, whose callers count the value themselves, the flat pusher's own return value
    /// becomes the invoker's result.
    /// </summary>
    private static Expression PushFlat(Type type, Expression value) =>
        Expression.Call(LuaConvert.FlatPusherFor(type), s_state, value);

    /// <summary>
    /// A missing or null default becomes the type's zero value or null. Enum defaults are converted
    /// to the enum type first, because Expression.Constant rejects a bare integer for it.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value == null)
            return Expression.Default(type);
        if (type.IsEnum)
            value = Enum.ToObject(type, value);
        return Expression.Constant(value, type);
    }

    private static LuaInvoker Lambda(Expression body) =>
        Expression.Lambda<LuaInvoker>(body, s_runtime, s_state).Compile();

    /// <summary>
    /// Nil and an object of another class both end in the error, since the cast yields null for
    /// either. Calling obj.f(x) with a dot puts x at position 1, which is how a wrong self usually
    /// arrives.
    /// </summary>
    private static T ReadSelf<T>(LuaRuntime runtime, LuaState L, int position) where T : class =>
        runtime.ToObject(L, position) as T
        ?? throw new LuaArgumentException(position, $"{typeof(T).Name} expected as self, got {L.TypeName(position)} (call methods with ':')");
}
