using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

public sealed partial class LuaRuntime
{
    private const BindingFlags DeclaredPublic =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly Dictionary<Type, LuaClass> m_classes = [];
    private readonly Dictionary<(LuaValueKind, string), LuaOverloadSet> m_valueMethods = [];
    private LuaClass? m_opaque;

    /// <summary>Bumped whenever a class gains or loses a method name, so overload sets look their base sets up again.</summary>
    internal int MethodGeneration { get; private set; }

    internal void MethodsChanged() => MethodGeneration++;

    /// <summary>The members-less class of objects whose type is not registered.</summary>
    private LuaClass OpaqueClass => m_opaque ??= CreateClass(typeof(object), "object", null, publish: false);

    public LuaClass RegisterClass<T>(string? name = null) => RegisterClass(typeof(T), name);

    /// <summary>
    /// Registers a class with its public constructors, methods, properties, fields and events, static and
    /// instance. Members of base classes come from the nearest registered base (register bases first);
    /// those of unregistered bases are taken in as if declared here. A nested type whose declaring type is
    /// registered sits in that type's class table, any other type in the globals under its name.
    /// Registering again returns the existing class.
    /// </summary>
    public LuaClass RegisterClass(Type type, string? name = null)
    {
        AssertMainThread();
        if (m_classes.TryGetValue(type, out LuaClass? existing))
            return existing;
        if (type.IsEnum)
            throw new ArgumentException($"{type} is an enumeration: use RegisterEnum");
        LuaClass? baseClass = NearestRegisteredBase(type);
        LuaClass cls = CreateClass(type, name ?? type.Name, baseClass, publish: true);
        for (Type? t = type; t != null && t != typeof(object) && t != baseClass?.Type; t = t.BaseType)
            AddDeclaredMembers(cls, t);
        if (!type.IsAbstract)
        {
            foreach (ConstructorInfo ctor in type.GetConstructors())
                if (LuaOverload.IsBindable(ctor))
                    cls.AddMethod("New", ctor);
            if (type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
                cls.AddFunction("New", L => { PushObject(L, Activator.CreateInstance(type)); return 1; });
        }
        return cls;
    }

    /// <summary>Registers an enumeration as a table of its member names and numbers.</summary>
    public void RegisterEnum<T>(string? name = null) where T : struct, Enum => RegisterEnum(typeof(T), name);

    public void RegisterEnum(Type type, string? name = null)
    {
        AssertMainThread();
        using var hold = HoldCollectorScope();
        LuaState L = State;
        L.CreateTable();
        foreach (object value in Enum.GetValues(type))
        {
            L.PushNumber(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
            L.RawSetField(-2, Enum.GetName(type, value)!);
        }
        m_classTables[L.ToPointer(-1)] = type;
        Publish(L, type, name ?? type.Name);
    }

    /// <summary>Makes Lua functions convertible to this delegate type ahead of first use.</summary>
    public void RegisterDelegate<TDelegate>() where TDelegate : Delegate => LuaDelegateFactory.Prepare(typeof(TDelegate));

    public void RegisterDelegate(Type delegateType) => LuaDelegateFactory.Prepare(delegateType);

    /// <summary>
    /// Adds the extension methods of a static class as methods of the registered types they extend (and so of
    /// their registered subclasses). Register the extended types first: a method whose receiver type is not
    /// registered is refused, unless it is marked <see cref="ScriptHiddenAttribute"/>.
    /// </summary>
    public void RegisterExtensions(Type staticClass)
    {
        AssertMainThread();
        foreach (MethodInfo method in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!method.IsDefined(typeof(ExtensionAttribute), false) || method.IsDefined(typeof(ScriptHiddenAttribute), false))
                continue;
            if (!LuaOverload.IsBindable(method))
                continue;
            Type extended = method.GetParameters()[0].ParameterType;
            if (LuaValueKinds.KindOf(extended) is { } kind)
            {
                AddValueMethod(kind, method);
                continue;
            }
            if (!m_classes.TryGetValue(extended, out LuaClass? cls))
                throw new ArgumentException($"{staticClass.Name}.{method.Name} extends {extended.Name}, which is not registered: register it first, or mark the method [ScriptHidden]");
            cls.AddMethod(method.Name, method);
        }
    }

    // A value type's methods sit in its Lua table, which is also the metatable of its values: v:Method(...).
    private void AddValueMethod(LuaValueKind kind, MethodInfo method)
    {
        Type type = LuaValueKinds.TypeOf(kind);
        if (!m_valueMethods.TryGetValue((kind, method.Name), out LuaOverloadSet? set))
            m_valueMethods[(kind, method.Name)] = set = new LuaOverloadSet(this, type.Name + "." + method.Name, null, method.Name);
        set.Add(new LuaOverload(method));
        LuaState L = State;
        L.RawGetInteger(LuaRegistry.Index, m_valueMetaRefs[(int)kind]);
        PushCallable(L, set, wrap: true, set.Results, set.FixedArity);
        L.RawSetField(-2, method.Name);
        L.Pop(1);
    }

    /// <summary>The registered class of a type, or null.</summary>
    public LuaClass? FindClass(Type type) => m_classes.GetValueOrDefault(type);

    /// <summary>Every registered class.</summary>
    public IEnumerable<LuaClass> Classes => m_classes.Values;

    /// <summary>
    /// Whether a value of this static type reaches scripts as something they can use: a number, boolean, text,
    /// value-type table, function or table reference, class table, an object of a registered class (or of a
    /// subclass of one), or an array or list of such values (a Lua table, see <see cref="PushAny"/>). Anything
    /// else arrives as an opaque userdata without members.
    /// </summary>
    public bool IsUsableByScripts(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (type == typeof(void) || type.IsEnum || type == typeof(object) || type == typeof(Type)
            || typeof(LuaReference).IsAssignableFrom(type) || LuaValueKinds.KindOf(type) != null
            || (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr)))
            return true;
        if (type == typeof(string) || type == typeof(byte[]) || type == typeof(DateTimeOffset))
            return true;
        if (NearestRegisteredClass(type) != null)
            return true;
        if (typeof(Delegate).IsAssignableFrom(type))
            return type.GetMethod("Invoke") is { } invoke && IsUsableByScripts(invoke.ReturnType)
                && invoke.GetParameters().All(p => IsUsableByScripts(p.ParameterType));
        if (typeof(System.Runtime.CompilerServices.ITuple).IsAssignableFrom(type) && type.IsGenericType)
            return type.GetGenericArguments().All(IsUsableByScripts);
        return CollectionItemTypes(type) is { } items && items.All(IsUsableByScripts);
    }

    // Scripts walk a collection as the table it arrives as (or by index): an enumerator is no use to them.
    private static bool IsEnumeratorMethod(MethodInfo method) =>
        method.Name == nameof(System.Collections.IEnumerable.GetEnumerator) && method.GetParameters().Length == 0;

    private LuaClass? NearestRegisteredClass(Type type)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            if (m_classes.TryGetValue(t, out LuaClass? cls))
                return cls;
        return null;
    }

    // The key and value types of a dictionary type, or the item type of any other collection type, which reach
    // scripts as a Lua table (see PushAny); null for a type that is no such collection.
    private static Type[]? CollectionItemTypes(Type type)
    {
        if (type.IsArray)
            return type.GetArrayRank() == 1 ? [type.GetElementType()!] : null;
        Type[] interfaces = type.IsInterface ? [type, .. type.GetInterfaces()] : type.GetInterfaces();
        foreach (Type face in interfaces)
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>))
                return face.GetGenericArguments();
        foreach (Type face in interfaces)
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IEnumerable<>))
                return face.GetGenericArguments();
        return null;
    }

    private LuaClass? NearestRegisteredBase(Type type)
    {
        for (Type? t = type.BaseType; t != null; t = t.BaseType)
            if (m_classes.TryGetValue(t, out LuaClass? cls))
                return cls;
        return null;
    }

    private void AddDeclaredMembers(LuaClass cls, Type type)
    {
        foreach (MethodInfo method in type.GetMethods(DeclaredPublic))
            if (!method.IsSpecialName && LuaOverload.IsBindable(method) && method.GetBaseDefinition().DeclaringType != typeof(object)
                && !IsEnumeratorMethod(method))
                cls.AddMethod(method.Name, method);
        foreach (PropertyInfo property in type.GetProperties(DeclaredPublic))
        {
            if (!LuaConvert.IsSupported(property.PropertyType))
                continue;
            if (property.GetIndexParameters().Length > 0)
            {
                if (property.GetMethod is { IsPublic: true } get && LuaOverload.IsBindable(get))
                    cls.AddMethod(get.Name, get);
                if (property.SetMethod is { IsPublic: true } set && LuaOverload.IsBindable(set))
                    cls.AddMethod(set.Name, set);
                continue;
            }
            bool isStatic = LuaInvokerCompiler.IsStatic(property);
            if (property.GetMethod is { IsPublic: true })
            {
                LuaResults shape = LuaResultShapes.Of(property.PropertyType, 0);
                cls.AddGetter(property.Name, isStatic, shape, property.PropertyType, () => LuaInvokerCompiler.CompileGetter(property, LuaResultShapes.IsFlat(shape)));
            }
            if (property.SetMethod is { IsPublic: true })
                cls.AddSetter(property.Name, isStatic, () => LuaInvokerCompiler.CompileSetter(property));
        }
        foreach (FieldInfo field in type.GetFields(DeclaredPublic))
        {
            if (!LuaConvert.IsSupported(field.FieldType))
                continue;
            LuaResults shape = LuaResultShapes.Of(field.FieldType, 0);
            cls.AddGetter(field.Name, field.IsStatic, shape, field.FieldType, () => LuaInvokerCompiler.CompileGetter(field, LuaResultShapes.IsFlat(shape)));
            if (!field.IsInitOnly && !field.IsLiteral)
                cls.AddSetter(field.Name, field.IsStatic, () => LuaInvokerCompiler.CompileSetter(field));
        }
        foreach (EventInfo e in type.GetEvents(DeclaredPublic))
            cls.AddGetter(e.Name, LuaInvokerCompiler.IsStatic(e), LuaResults.One, typeof(LuaEventSlot), () => LuaInvokerCompiler.CompileEventGetter(e));
    }

    private LuaClass CreateClass(Type type, string name, LuaClass? baseClass, bool publish)
    {
        using var hold = HoldCollectorScope();
        LuaState L = State;
        L.RawGetInteger(LuaRegistry.Index, m_classRef);
        L.PushString(name);
        if (baseClass != null)
            L.RawGetInteger(LuaRegistry.Index, baseClass.RecordRef);
        else
            L.PushNil();
        if (L.PCall(2, 1, 0) != LuaStatus.Ok)
            throw new InvalidOperationException($"creating class {name} failed: {L.ToString(-1)}");
        L.RawGetField(-1, "meta");
        int metaRef = L.Ref();
        L.RawGetField(-1, "cls");
        m_classTables[L.ToPointer(-1)] = type;
        L.PushValue(-1);
        int tableRef = L.Ref();
        if (publish)
            Publish(L, type, name);
        else
            L.Pop(1);
        int recordRef = L.Ref();
        var cls = new LuaClass(this, type, name, baseClass, recordRef, metaRef, tableRef);
        if (publish)
            m_classes[type] = cls;
        m_classOfRuntimeType.Clear();
        return cls;
    }

    // Pops the class table on top of the stack into its declaring class's table or the globals.
    private void Publish(LuaState L, Type type, string name)
    {
        if (type.DeclaringType != null && m_classes.TryGetValue(type.DeclaringType, out LuaClass? outer))
        {
            L.RawGetInteger(LuaRegistry.Index, outer.RecordRef);
            L.RawGetField(-1, "methods");
            L.PushValue(-3);
            L.RawSetField(-2, name);
            L.Pop(3);
        }
        else
        {
            L.SetGlobal(name);
        }
    }

    /// <summary>Sets of that name in subclasses may fall back to <paramref name="baseClass"/>'s now: their wrappers may change.</summary>
    internal void RepublishDerived(LuaClass baseClass, string name)
    {
        foreach (LuaClass cls in m_classes.Values)
            if (cls.DerivesFrom(baseClass))
                cls.Republish(name);
    }

    /// <summary>record[tableName][name] = the wrapped callable (with named parameters for a fixed <paramref name="arity"/> of 0 or more).</summary>
    internal void SetMember(LuaClass cls, string tableName, string name, LuaCallable callable, LuaResults results = LuaResults.Any, int arity = -1)
    {
        AssertMainThread();
        using var hold = HoldCollectorScope();
        LuaState L = State;
        L.RawGetInteger(LuaRegistry.Index, cls.RecordRef);
        L.RawGetField(-1, tableName);
        PushCallable(L, callable, wrap: true, results, arity);
        L.RawSetField(-2, name);
        L.Pop(2);
    }

    private void RegisterEventSlot()
    {
        LuaClass slot = RegisterClass<LuaEventSlot>("EventSlot");
        slot.AddFunction("Add", L => ChangeEvent(L, add: true));
        slot.AddFunction("Remove", L => ChangeEvent(L, add: false));
    }

    private int ChangeEvent(LuaState L, bool add)
    {
        if (ToObject(L, 1) is not LuaEventSlot slot)
            throw new LuaArgumentException(1, "event expected (call with ':')");
        if (L.Type(2) != LuaType.Function)
            throw LuaConvert.Mismatch(L, 2, "function");
        Delegate handler = GetDelegate(slot.Event.EventHandlerType!, L, 2);
        if (add)
            slot.Event.AddEventHandler(slot.Target, handler);
        else
            slot.Event.RemoveEventHandler(slot.Target, handler);
        return 0;
    }
}
