using System.Numerics;
using Engine.Mathematics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

public sealed unsafe partial class LuaRuntime
{
    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectBox
    {
        public int Handle;
        public int Magic;
    }

    private readonly int m_magic = Random.Shared.Next(1, int.MaxValue);
    private readonly int m_objectCacheRef;
    private readonly List<object?> m_objects = [null]; // handle 0 is never used
    private readonly Stack<int> m_freeHandles = new();
    private readonly Dictionary<object, int> m_handles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, LuaClass?> m_classOfRuntimeType = [];
    private readonly Dictionary<nint, Type> m_classTables = [];
    private readonly Dictionary<(nint Function, Type DelegateType), WeakReference<Delegate>> m_delegates = [];
    private readonly ConditionalWeakTable<Delegate, LuaFunction> m_delegateFunctions = new();

    /// <summary>Objects currently held by scripts (for diagnostics and tests).</summary>
    public int ObjectCount => m_objects.Count - 1 - m_freeHandles.Count;

    /// <summary>
    /// Pushes an object of a registered class as userdata. The same reference-type object pushed again
    /// while scripts still hold it is the same userdata, so scripts can compare and use it as a key.
    /// Objects of no registered class become opaque handles without members.
    /// </summary>
    public void PushObject(LuaState L, object? o)
    {
        if (o == null)
        {
            L.PushNil();
            return;
        }
        bool identity = !o.GetType().IsValueType;
        if (identity && m_handles.TryGetValue(o, out int existing))
        {
            L.RawGetInteger(LuaRegistry.Index, m_objectCacheRef);
            L.RawGetInteger(-1, existing);
            if (L.Type(-1) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }
            L.Pop(2);
        }
        // A new userdata and the cache entry allocate: no collection step (and no finaliser) may run meanwhile.
        using var hold = HoldCollectorScope();
        LuaClass cls = ClassOf(o.GetType());
        int handle = AllocateHandle(o, identity);
        var box = (ObjectBox*)L.NewUserData(sizeof(ObjectBox));
        box->Handle = handle;
        box->Magic = m_magic;
        L.RawGetInteger(LuaRegistry.Index, cls.MetaRef);
        L.SetMetaTable(-2);
        if (identity)
        {
            L.RawGetInteger(LuaRegistry.Index, m_objectCacheRef);
            L.PushValue(-2);
            L.RawSetInteger(-2, handle);
            L.Pop(1);
        }
    }

    /// <summary>The object behind a userdata of this runtime; null for anything else.</summary>
    public object? ToObject(LuaState L, int index)
    {
        if (L.Type(index) != LuaType.UserData || L.ObjLen(index) != (nuint)sizeof(ObjectBox))
            return null;
        var box = (ObjectBox*)L.ToUserData(index);
        if (box->Magic != m_magic || (uint)box->Handle >= (uint)m_objects.Count)
            return null;
        return m_objects[box->Handle];
    }

    /// <summary>Pushes any value by its run-time type (the form used when the static type is object).</summary>
    public void PushAny(LuaState L, object? value)
    {
        switch (value)
        {
            case null: L.PushNil(); break;
            case string s: L.PushString(s); break;
            case bool b: L.PushBoolean(b); break;
            case double d: L.PushNumber(d); break;
            case float f: L.PushNumber(f); break;
            case int i: L.PushNumber(i); break;
            case uint u: L.PushNumber(u); break;
            case long l: LuaConvert.PushInt64(this, L, l); break;
            case ulong ul: LuaConvert.PushUInt64(this, L, ul); break;
            case short sh: L.PushNumber(sh); break;
            case ushort us: L.PushNumber(us); break;
            case byte by: L.PushNumber(by); break;
            case sbyte sb: L.PushNumber(sb); break;
            case Enum e: L.PushNumber(Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case byte[] bytes: L.PushBytes(bytes); break;
            case Vector2 v2: LuaConvert.PushVector2(this, L, v2); break;
            case Vector3 v3: LuaConvert.PushVector3(this, L, v3); break;
            case Vector4 v4: LuaConvert.PushVector4(this, L, v4); break;
            case Quaternion q: LuaConvert.PushQuaternion(this, L, q); break;
            case Color c: LuaConvert.PushColor(this, L, c); break;
            case Rect r: LuaConvert.PushRect(this, L, r); break;
            case char c: L.PushNumber(c); break;
            case DateTimeOffset time: LuaConvert.PushDateTimeOffset(this, L, time); break;
            case LuaReference reference: PushReference(L, reference); break;
            case Type type: PushClassTable(L, type); break;
            case Delegate d when m_delegateFunctions.TryGetValue(d, out LuaFunction? function): PushReference(L, function); break;
            case System.Collections.IEnumerable collection when IsConvertedCollection(collection): PushCollection(L, collection); break;
            case System.Runtime.CompilerServices.ITuple tuple: PushTuple(L, tuple); break;
            default: PushObject(L, value); break;
        }
    }

    // Arrays, lists, other sequences and dictionaries reach scripts as Lua tables, unless their type is registered
    // as a class (then the script gets the object and its members, as for List_string).
    private bool IsConvertedCollection(System.Collections.IEnumerable collection) => NearestRegisteredClass(collection.GetType()) == null;

    // A new table: a dictionary's entries under their keys, any other collection's items as the sequence 1..n;
    // each value converted by its run-time type (a null item leaves a hole).
    private void PushCollection(LuaState L, System.Collections.IEnumerable collection)
    {
        LuaConvert.EnsureStack(L, 4, "a collection result");
        if (collection is System.Collections.IDictionary dictionary)
        {
            L.CreateTable(0, dictionary.Count);
            foreach (System.Collections.DictionaryEntry entry in dictionary)
            {
                PushAny(L, entry.Key);
                if (!L.IsValidKey(-1))
                    throw new LuaScriptException($"a dictionary key {entry.Key} cannot be a Lua table key");
                PushAny(L, entry.Value);
                L.RawSet(-3);
            }
            return;
        }
        L.CreateTable(collection is System.Collections.ICollection sized ? sized.Count : 0, 0);
        int position = 0;
        foreach (object? item in collection)
        {
            PushAny(L, item);
            L.RawSetInteger(-2, ++position);
        }
    }

    // A tuple is a short sequence: its items as 1..n.
    private void PushTuple(LuaState L, System.Runtime.CompilerServices.ITuple tuple)
    {
        LuaConvert.EnsureStack(L, 4, "a tuple result");
        L.CreateTable(tuple.Length, 0);
        for (int i = 0; i < tuple.Length; i++)
        {
            PushAny(L, tuple[i]);
            L.RawSetInteger(-2, i + 1);
        }
    }

    /// <summary>A Lua value as .NET sees it when no type is asked for.</summary>
    public object? ToAny(LuaState L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.Boolean: return L.ToBoolean(index);
            case LuaType.Number: return L.ToNumber(index);
            case LuaType.String: return L.ToString(index);
            case LuaType.Function: return GetFunction(L, index);
            case LuaType.UserData: return ToBoxedInteger(L, index) ?? ToObject(L, index);
            case LuaType.Table:
                if (ValueKindOf(L, index) is { } kind)
                    return kind switch
                    {
                        LuaValueKind.Vector2 => LuaConvert.ReadVector2(this, L, index),
                        LuaValueKind.Vector3 => LuaConvert.ReadVector3(this, L, index),
                        LuaValueKind.Vector4 => LuaConvert.ReadVector4(this, L, index),
                        LuaValueKind.Quaternion => LuaConvert.ReadQuaternion(this, L, index),
                        LuaValueKind.Color => LuaConvert.ReadColor(this, L, index),
                        _ => LuaConvert.ReadRect(this, L, index),
                    };
                return TypeOfClassTable(L, index) ?? (object)GetTable(L, index);
            default: return null;
        }
    }

    /// <summary>The type whose class table is at <paramref name="index"/>; null for other values.</summary>
    public Type? TypeOfClassTable(LuaState L, int index) =>
        L.Type(index) == LuaType.Table && m_classTables.TryGetValue(L.ToPointer(index), out Type? type) ? type : null;

    internal void PushClassTable(LuaState L, Type? type)
    {
        if (type != null && m_classes.TryGetValue(type, out LuaClass? cls))
            L.RawGetInteger(LuaRegistry.Index, cls.TableRef);
        else if (type != null && LuaValueKinds.KindOf(type) is { } kind)
            L.RawGetInteger(LuaRegistry.Index, m_valueMetaRefs[(int)kind]);
        else
            L.PushNil();
    }

    /// <summary>
    /// The delegate of <paramref name="delegateType"/> that calls the Lua function at <paramref name="index"/>.
    /// The same function asked for as the same type gives the same delegate while that delegate lives,
    /// so removing a listener that a script added works.
    /// </summary>
    public Delegate GetDelegate(Type delegateType, LuaState L, int index)
    {
        var key = (L.ToPointer(index), delegateType);
        if (m_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out Delegate? cached))
            return cached;
        LuaFunction function = GetFunction(L, index);
        Delegate created = LuaDelegateFactory.Create(delegateType, function);
        m_delegates[key] = new WeakReference<Delegate>(created);
        m_delegateFunctions.AddOrUpdate(created, function);
        return created;
    }

    private void ForgetDeadDelegates()
    {
        List<(nint, Type)>? dead = null;
        foreach (var (key, weak) in m_delegates)
            if (!weak.TryGetTarget(out _))
                (dead ??= []).Add(key);
        if (dead != null)
            foreach (var key in dead)
                m_delegates.Remove(key);
    }

    private int AllocateHandle(object o, bool identity)
    {
        int handle;
        if (m_freeHandles.Count > 0)
        {
            handle = m_freeHandles.Pop();
            m_objects[handle] = o;
        }
        else
        {
            handle = m_objects.Count;
            m_objects.Add(o);
        }
        if (identity)
            m_handles[o] = handle;
        return handle;
    }

    // __gc of every object userdata: the script side let go of the handle.
    private int CollectObject(LuaState L)
    {
        if (L.Type(1) != LuaType.UserData || L.ObjLen(1) != (nuint)sizeof(ObjectBox))
            return 0;
        var box = (ObjectBox*)L.ToUserData(1);
        if (box->Magic != m_magic || box->Handle <= 0 || box->Handle >= m_objects.Count)
            return 0;
        int handle = box->Handle;
        object? o = m_objects[handle];
        box->Handle = 0;
        if (o == null)
            return 0;
        if (m_handles.TryGetValue(o, out int current) && current == handle)
            m_handles.Remove(o);
        m_objects[handle] = null;
        m_freeHandles.Push(handle);
        return 0;
    }

    private int ObjectToString(LuaState L)
    {
        object? o = ToObject(L, 1);
        L.PushString(o == null ? "null" : o.ToString() ?? o.GetType().Name);
        return 1;
    }

    private LuaClass ClassOf(Type runtimeType)
    {
        if (!m_classOfRuntimeType.TryGetValue(runtimeType, out LuaClass? cls))
        {
            for (Type? t = runtimeType; t != null && cls == null; t = t.BaseType)
                m_classes.TryGetValue(t, out cls);
            m_classOfRuntimeType[runtimeType] = cls;
        }
        return cls ?? OpaqueClass;
    }
}
