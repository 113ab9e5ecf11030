using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// Conversions between Lua values and .NET values, one reader and one pusher per supported type.
/// Compiled member invokers call these methods directly (see <see cref="ReaderFor"/>), so the hot path
/// has no boxing and no reflection.
/// </summary>
/// <remarks>
/// Representations: numbers for every numeric type and for enumerations; 64-bit integers as numbers when
/// they fit a double exactly (|v| &lt;= 2^53) and as decimal strings otherwise, both accepted back; byte
/// arrays as Lua strings (binary safe); vectors, quaternions, colours and rects as plain tables with the
/// fields x, y, z, w / r, g, b, a / x, y, width, height and the value type's metatable; registered classes
/// as userdata; class tables stand for <see cref="System.Type"/>; tables convert to arrays and lists.
/// </remarks>
public static class LuaConvert
{
    private const long MaxExactInteger = 1L << 53;

    // Numbers
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(LuaRuntime rt, LuaState L, int i)
    {
        // lua_tonumber answers 0 for anything that is not a number: only then is the type worth asking.
        double value = L.ToNumber(i);
        if (value != 0 || L.IsNumber(i))
            return value;
        throw Mismatch(L, i, "number");
    }

    public static float ReadSingle(LuaRuntime rt, LuaState L, int i) => (float)ReadDouble(rt, L, i);
    public static int ReadInt32(LuaRuntime rt, LuaState L, int i) => (int)ReadDouble(rt, L, i);
    public static uint ReadUInt32(LuaRuntime rt, LuaState L, int i) => (uint)ReadDouble(rt, L, i);
    public static short ReadInt16(LuaRuntime rt, LuaState L, int i) => (short)ReadDouble(rt, L, i);
    public static ushort ReadUInt16(LuaRuntime rt, LuaState L, int i) => (ushort)ReadDouble(rt, L, i);
    public static byte ReadByte(LuaRuntime rt, LuaState L, int i) => (byte)ReadDouble(rt, L, i);
    public static sbyte ReadSByte(LuaRuntime rt, LuaState L, int i) => (sbyte)ReadDouble(rt, L, i);

    public static long ReadInt64(LuaRuntime rt, LuaState L, int i)
    {
        if (L.Type(i) == LuaType.String
            && long.TryParse(L.ToString(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed))
            return parsed;
        return (long)ReadDouble(rt, L, i);
    }

    public static ulong ReadUInt64(LuaRuntime rt, LuaState L, int i)
    {
        if (L.Type(i) == LuaType.String
            && ulong.TryParse(L.ToString(i), NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed))
            return parsed;
        return (ulong)ReadDouble(rt, L, i);
    }

    public static void PushDouble(LuaRuntime rt, LuaState L, double v) => L.PushNumber(v);
    public static void PushSingle(LuaRuntime rt, LuaState L, float v) => L.PushNumber(v);
    public static void PushInt32(LuaRuntime rt, LuaState L, int v) => L.PushNumber(v);
    public static void PushUInt32(LuaRuntime rt, LuaState L, uint v) => L.PushNumber(v);
    public static void PushInt16(LuaRuntime rt, LuaState L, short v) => L.PushNumber(v);
    public static void PushUInt16(LuaRuntime rt, LuaState L, ushort v) => L.PushNumber(v);
    public static void PushByte(LuaRuntime rt, LuaState L, byte v) => L.PushNumber(v);
    public static void PushSByte(LuaRuntime rt, LuaState L, sbyte v) => L.PushNumber(v);

    public static void PushInt64(LuaRuntime rt, LuaState L, long v)
    {
        if (v >= -MaxExactInteger && v <= MaxExactInteger)
            L.PushNumber(v);
        else
            L.PushString(v.ToString(CultureInfo.InvariantCulture));
    }

    public static void PushUInt64(LuaRuntime rt, LuaState L, ulong v)
    {
        if (v <= MaxExactInteger)
            L.PushNumber(v);
        else
            L.PushString(v.ToString(CultureInfo.InvariantCulture));
    }

    // Booleans, text, bytes
    public static bool ReadBoolean(LuaRuntime rt, LuaState L, int i)
    {
        LuaType type = L.Type(i);
        if (type == LuaType.Boolean || type <= LuaType.Nil)
            return L.ToBoolean(i);
        throw Mismatch(L, i, "boolean");
    }

    public static void PushBoolean(LuaRuntime rt, LuaState L, bool v) => L.PushBoolean(v);

    public static string? ReadString(LuaRuntime rt, LuaState L, int i)
    {
        if (L.TryGetBytes(i, out var bytes))
            return System.Text.Encoding.UTF8.GetString(bytes);
        if (L.Type(i) <= LuaType.Nil)
            return null;
        throw Mismatch(L, i, "string");
    }

    public static void PushString(LuaRuntime rt, LuaState L, string? v) => L.PushString(v);

    public static byte[]? ReadBytes(LuaRuntime rt, LuaState L, int i)
    {
        LuaType type = L.Type(i);
        if (type == LuaType.String)
            return L.ToBytes(i);
        if (type <= LuaType.Nil)
            return null;
        throw Mismatch(L, i, "string (bytes)");
    }

    public static void PushBytes(LuaRuntime rt, LuaState L, byte[]? v)
    {
        if (v == null)
            L.PushNil();
        else
            L.PushBytes(v);
    }

    // Value types
    public static Vector2 ReadVector2(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Vector2");
        return new Vector2(Field(L, i, "x"u8), Field(L, i, "y"u8));
    }

    public static Vector3 ReadVector3(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Vector3");
        return new Vector3(Field(L, i, "x"u8), Field(L, i, "y"u8), Field(L, i, "z"u8));
    }

    public static Vector4 ReadVector4(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Vector4");
        return new Vector4(Field(L, i, "x"u8), Field(L, i, "y"u8), Field(L, i, "z"u8), Field(L, i, "w"u8));
    }

    public static Quaternion ReadQuaternion(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Quaternion");
        return new Quaternion(Field(L, i, "x"u8), Field(L, i, "y"u8), Field(L, i, "z"u8), Field(L, i, "w"u8, 1f));
    }

    public static Color ReadColor(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Color");
        return new Color(Field(L, i, "r"u8), Field(L, i, "g"u8), Field(L, i, "b"u8), Field(L, i, "a"u8, 1f));
    }

    public static Rect ReadRect(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Rect");
        return new Rect(Field(L, i, "x"u8), Field(L, i, "y"u8), Field(L, i, "width"u8), Field(L, i, "height"u8));
    }

    public static void PushVector2(LuaRuntime rt, LuaState L, Vector2 v)
    {
        L.CreateTable(0, 2);
        L.PushNumber(v.X); L.SetField(-2, "x"u8);
        L.PushNumber(v.Y); L.SetField(-2, "y"u8);
        rt.SetValueMetaTable(L, LuaValueKind.Vector2);
    }

    public static void PushVector3(LuaRuntime rt, LuaState L, Vector3 v)
    {
        L.CreateTable(0, 3);
        L.PushNumber(v.X); L.SetField(-2, "x"u8);
        L.PushNumber(v.Y); L.SetField(-2, "y"u8);
        L.PushNumber(v.Z); L.SetField(-2, "z"u8);
        rt.SetValueMetaTable(L, LuaValueKind.Vector3);
    }

    public static void PushVector4(LuaRuntime rt, LuaState L, Vector4 v)
    {
        L.CreateTable(0, 4);
        L.PushNumber(v.X); L.SetField(-2, "x"u8);
        L.PushNumber(v.Y); L.SetField(-2, "y"u8);
        L.PushNumber(v.Z); L.SetField(-2, "z"u8);
        L.PushNumber(v.W); L.SetField(-2, "w"u8);
        rt.SetValueMetaTable(L, LuaValueKind.Vector4);
    }

    public static void PushQuaternion(LuaRuntime rt, LuaState L, Quaternion v)
    {
        L.CreateTable(0, 4);
        L.PushNumber(v.X); L.SetField(-2, "x"u8);
        L.PushNumber(v.Y); L.SetField(-2, "y"u8);
        L.PushNumber(v.Z); L.SetField(-2, "z"u8);
        L.PushNumber(v.W); L.SetField(-2, "w"u8);
        rt.SetValueMetaTable(L, LuaValueKind.Quaternion);
    }

    public static void PushColor(LuaRuntime rt, LuaState L, Color v)
    {
        L.CreateTable(0, 4);
        L.PushNumber(v.R); L.SetField(-2, "r"u8);
        L.PushNumber(v.G); L.SetField(-2, "g"u8);
        L.PushNumber(v.B); L.SetField(-2, "b"u8);
        L.PushNumber(v.A); L.SetField(-2, "a"u8);
        rt.SetValueMetaTable(L, LuaValueKind.Color);
    }

    public static void PushRect(LuaRuntime rt, LuaState L, Rect v)
    {
        L.CreateTable(0, 4);
        L.PushNumber(v.X); L.SetField(-2, "x"u8);
        L.PushNumber(v.Y); L.SetField(-2, "y"u8);
        L.PushNumber(v.Width); L.SetField(-2, "width"u8);
        L.PushNumber(v.Height); L.SetField(-2, "height"u8);
        rt.SetValueMetaTable(L, LuaValueKind.Rect);
    }

    // Flat forms: the numbers only, for wrappers that build the table in Lua. Each returns its count.
    public static int PushVector2Flat(LuaState L, Vector2 v)
    {
        L.PushNumber(v.X); L.PushNumber(v.Y);
        return 2;
    }

    public static int PushVector3Flat(LuaState L, Vector3 v)
    {
        L.PushNumber(v.X); L.PushNumber(v.Y); L.PushNumber(v.Z);
        return 3;
    }

    public static int PushVector4Flat(LuaState L, Vector4 v)
    {
        L.PushNumber(v.X); L.PushNumber(v.Y); L.PushNumber(v.Z); L.PushNumber(v.W);
        return 4;
    }

    public static int PushQuaternionFlat(LuaState L, Quaternion v)
    {
        L.PushNumber(v.X); L.PushNumber(v.Y); L.PushNumber(v.Z); L.PushNumber(v.W);
        return 4;
    }

    public static int PushColorFlat(LuaState L, Color v)
    {
        L.PushNumber(v.R); L.PushNumber(v.G); L.PushNumber(v.B); L.PushNumber(v.A);
        return 4;
    }

    public static int PushRectFlat(LuaState L, Rect v)
    {
        L.PushNumber(v.X); L.PushNumber(v.Y); L.PushNumber(v.Width); L.PushNumber(v.Height);
        return 4;
    }

    /// <summary>The flat pusher of a value type: <c>int Push(LuaState, T)</c>.</summary>
    public static MethodInfo FlatPusherFor(Type type) =>
        Method("Push" + LuaValueKinds.KindOf(type) + "Flat");

    // Script values
    public static LuaFunction? ReadFunction(LuaRuntime rt, LuaState L, int i)
    {
        LuaType type = L.Type(i);
        if (type == LuaType.Function)
            return rt.GetFunction(L, i);
        if (type <= LuaType.Nil)
            return null;
        throw Mismatch(L, i, "function");
    }

    public static void PushFunction(LuaRuntime rt, LuaState L, LuaFunction? v) => rt.PushReference(L, v);

    public static LuaTable? ReadTable(LuaRuntime rt, LuaState L, int i)
    {
        LuaType type = L.Type(i);
        if (type == LuaType.Table)
            return rt.GetTable(L, i);
        if (type <= LuaType.Nil)
            return null;
        throw Mismatch(L, i, "table");
    }

    public static void PushTable(LuaRuntime rt, LuaState L, LuaTable? v) => rt.PushReference(L, v);

    public static Type? ReadType(LuaRuntime rt, LuaState L, int i)
    {
        if (L.Type(i) <= LuaType.Nil)
            return null;
        return rt.TypeOfClassTable(L, i) ?? throw Mismatch(L, i, "class table");
    }

    public static void PushType(LuaRuntime rt, LuaState L, Type? v) => rt.PushClassTable(L, v);

    public static object? ReadAny(LuaRuntime rt, LuaState L, int i) => rt.ToAny(L, i);
    public static void PushAny(LuaRuntime rt, LuaState L, object? v) => rt.PushAny(L, v);

    // Generic forms
    public static T ReadEnum<T>(LuaRuntime rt, LuaState L, int i) where T : struct, Enum
    {
        long value = (long)ReadDouble(rt, L, i);
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)value),
            2 => Unsafe.BitCast<short, T>((short)value),
            4 => Unsafe.BitCast<int, T>((int)value),
            _ => Unsafe.BitCast<long, T>(value),
        };
    }

    public static void PushEnum<T>(LuaRuntime rt, LuaState L, T v) where T : struct, Enum =>
        L.PushNumber(Convert.ToDouble(v, CultureInfo.InvariantCulture));

    public static T? ReadObject<T>(LuaRuntime rt, LuaState L, int i) where T : class
    {
        // An object is the common case: its type is asked only when it is not one.
        if (rt.ToObject(L, i) is T o)
            return o;
        return L.Type(i) <= LuaType.Nil ? null : throw Mismatch(L, i, typeof(T).Name);
    }

    public static T ReadStruct<T>(LuaRuntime rt, LuaState L, int i) where T : struct =>
        rt.ToObject(L, i) is T value ? value : throw Mismatch(L, i, typeof(T).Name);

    public static void PushObject<T>(LuaRuntime rt, LuaState L, T v) => rt.PushAny(L, v);

    public static TDelegate? ReadDelegate<TDelegate>(LuaRuntime rt, LuaState L, int i) where TDelegate : Delegate
    {
        LuaType type = L.Type(i);
        if (type == LuaType.Function)
            return (TDelegate)rt.GetDelegate(typeof(TDelegate), L, i);
        if (type <= LuaType.Nil)
            return null;
        if (rt.ToObject(L, i) is TDelegate existing)
            return existing;
        throw Mismatch(L, i, "function");
    }

    public static T[]? ReadArray<T>(LuaRuntime rt, LuaState L, int i)
    {
        if (L.Type(i) <= LuaType.Nil)
            return null;
        if (L.Type(i) != LuaType.Table)
            return rt.ToObject(L, i) as T[] ?? throw Mismatch(L, i, "table");
        i = L.AbsIndex(i);
        var reader = LuaConvert<T>.Read;
        int count = (int)L.ObjLen(i);
        var items = new T[count];
        for (int n = 0; n < count; n++)
        {
            L.RawGetInteger(i, n + 1);
            try
            {
                items[n] = reader(rt, L, L.GetTop());
            }
            finally
            {
                L.Pop(1);
            }
        }
        return items;
    }

    public static List<T>? ReadList<T>(LuaRuntime rt, LuaState L, int i)
    {
        if (L.Type(i) == LuaType.UserData)
            return rt.ToObject(L, i) as List<T> ?? throw Mismatch(L, i, "table");
        T[]? items = ReadArray<T>(rt, L, i);
        return items == null ? null : [.. items];
    }

    /// <summary>The reader method of <paramref name="type"/>: <c>T Read(LuaRuntime, LuaState, int)</c>.</summary>
    public static MethodInfo ReaderFor(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (s_readers.TryGetValue(type, out string? name))
            return Method(name);
        if (type.IsEnum)
            return Method(nameof(ReadEnum)).MakeGenericMethod(type);
        if (typeof(Delegate).IsAssignableFrom(type))
            return Method(nameof(ReadDelegate)).MakeGenericMethod(type);
        if (type.IsArray && type.GetArrayRank() == 1)
            return Method(nameof(ReadArray)).MakeGenericMethod(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Method(nameof(ReadList)).MakeGenericMethod(type.GetGenericArguments()[0]);
        if (type.IsValueType)
            return Method(nameof(ReadStruct)).MakeGenericMethod(type);
        return Method(nameof(ReadObject)).MakeGenericMethod(type);
    }

    /// <summary>The pusher method of <paramref name="type"/>: <c>void Push(LuaRuntime, LuaState, T)</c>.</summary>
    public static MethodInfo PusherFor(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (s_pushers.TryGetValue(type, out string? name))
            return Method(name);
        if (type.IsEnum)
            return Method(nameof(PushEnum)).MakeGenericMethod(type);
        return Method(nameof(PushObject)).MakeGenericMethod(type);
    }

    /// <summary>
    /// How well the Lua value at <paramref name="i"/> fits <paramref name="type"/> in overload resolution:
    /// 0 does not fit, higher is closer.
    /// </summary>
    public static int Score(LuaRuntime rt, LuaState L, int i, Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        LuaType lua = L.Type(i);
        switch (lua)
        {
            case LuaType.None:
            case LuaType.Nil:
                return !type.IsValueType || Nullable.GetUnderlyingType(type) != null ? 1 : type == typeof(bool) ? 1 : 0;
            case LuaType.Number:
                if (type == typeof(double) || type == typeof(float))
                    return 4;
                if (IsInteger(type))
                    return 3;
                if (type.IsEnum)
                    return 2;
                return type == typeof(object) ? 1 : 0;
            case LuaType.String:
                if (type == typeof(string))
                    return 4;
                if (type == typeof(byte[]))
                    return 3;
                if (type == typeof(long) || type == typeof(ulong))
                    return 2;
                return type == typeof(object) ? 1 : 0;
            case LuaType.Boolean:
                return type == typeof(bool) ? 4 : type == typeof(object) ? 1 : 0;
            case LuaType.Function:
                if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(LuaFunction))
                    return 3;
                return type == typeof(object) ? 1 : 0;
            case LuaType.Table:
                if (rt.ValueKindOf(L, i) is { } kind)
                    return LuaValueKinds.TypeOf(kind) == type ? 4 : type == typeof(object) ? 1 : 0;
                if (rt.TypeOfClassTable(L, i) != null)
                    return type == typeof(Type) ? 4 : type == typeof(object) ? 1 : 0;
                if (type == typeof(LuaTable) || type.IsArray
                    || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
                    return 3;
                return type == typeof(object) ? 1 : LuaValueKinds.KindOf(type) != null ? 1 : 0;
            case LuaType.UserData:
                object? o = rt.ToObject(L, i);
                if (o == null)
                    return 0;
                if (o.GetType() == type)
                    return 4;
                return type.IsInstanceOfType(o) ? 3 : 0;
            default:
                return type == typeof(object) ? 1 : 0;
        }
    }

    internal static bool IsSupported(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        return !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters
            && type != typeof(IntPtr) && type != typeof(UIntPtr) && Nullable.GetUnderlyingType(type) == null;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
        || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static int ExpectTable(LuaState L, int i, string expected)
    {
        if (L.Type(i) != LuaType.Table)
            throw Mismatch(L, i, expected);
        return L.AbsIndex(i);
    }

    private static float Field(LuaState L, int table, ReadOnlySpan<byte> key, float missing = 0f)
    {
        L.PushBytes(key);
        L.RawGet(table);
        float value = L.Type(-1) == LuaType.Number ? (float)L.ToNumber(-1) : missing;
        L.Pop(1);
        return value;
    }

    /// <summary>The argument error "X expected, got Y" for the value at <paramref name="i"/>.</summary>
    public static LuaArgumentException Mismatch(LuaState L, int i, string expected) =>
        new(i, $"{expected} expected, got {L.TypeName(i)}");

    private static MethodInfo Method(string name) =>
        typeof(LuaConvert).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    private static readonly Dictionary<Type, string> s_readers = new()
    {
        [typeof(double)] = nameof(ReadDouble),
        [typeof(float)] = nameof(ReadSingle),
        [typeof(int)] = nameof(ReadInt32),
        [typeof(uint)] = nameof(ReadUInt32),
        [typeof(short)] = nameof(ReadInt16),
        [typeof(ushort)] = nameof(ReadUInt16),
        [typeof(byte)] = nameof(ReadByte),
        [typeof(sbyte)] = nameof(ReadSByte),
        [typeof(long)] = nameof(ReadInt64),
        [typeof(ulong)] = nameof(ReadUInt64),
        [typeof(bool)] = nameof(ReadBoolean),
        [typeof(string)] = nameof(ReadString),
        [typeof(byte[])] = nameof(ReadBytes),
        [typeof(Vector2)] = nameof(ReadVector2),
        [typeof(Vector3)] = nameof(ReadVector3),
        [typeof(Vector4)] = nameof(ReadVector4),
        [typeof(Quaternion)] = nameof(ReadQuaternion),
        [typeof(Color)] = nameof(ReadColor),
        [typeof(Rect)] = nameof(ReadRect),
        [typeof(LuaFunction)] = nameof(ReadFunction),
        [typeof(LuaTable)] = nameof(ReadTable),
        [typeof(Type)] = nameof(ReadType),
        [typeof(object)] = nameof(ReadAny),
    };

    private static readonly Dictionary<Type, string> s_pushers = new()
    {
        [typeof(double)] = nameof(PushDouble),
        [typeof(float)] = nameof(PushSingle),
        [typeof(int)] = nameof(PushInt32),
        [typeof(uint)] = nameof(PushUInt32),
        [typeof(short)] = nameof(PushInt16),
        [typeof(ushort)] = nameof(PushUInt16),
        [typeof(byte)] = nameof(PushByte),
        [typeof(sbyte)] = nameof(PushSByte),
        [typeof(long)] = nameof(PushInt64),
        [typeof(ulong)] = nameof(PushUInt64),
        [typeof(bool)] = nameof(PushBoolean),
        [typeof(string)] = nameof(PushString),
        [typeof(byte[])] = nameof(PushBytes),
        [typeof(Vector2)] = nameof(PushVector2),
        [typeof(Vector3)] = nameof(PushVector3),
        [typeof(Vector4)] = nameof(PushVector4),
        [typeof(Quaternion)] = nameof(PushQuaternion),
        [typeof(Color)] = nameof(PushColor),
        [typeof(Rect)] = nameof(PushRect),
        [typeof(LuaFunction)] = nameof(PushFunction),
        [typeof(LuaTable)] = nameof(PushTable),
        [typeof(Type)] = nameof(PushType),
        [typeof(object)] = nameof(PushAny),
    };
}

/// <summary>Reader and pusher of one type as delegates, for code that is generic over the type.</summary>
public static class LuaConvert<T>
{
    /// <summary>Pushes a value; the common number and text types skip the delegate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushFast(LuaRuntime rt, LuaState L, T value)
    {
        if (typeof(T) == typeof(double))
            L.PushNumber(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float))
            L.PushNumber(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int))
            L.PushNumber(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool))
            L.PushBoolean(Unsafe.As<T, bool>(ref value));
        else
            Push(rt, L, value);
    }

    /// <summary>Reads a result value; nil (and no value) read as the type's default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? ReadResult(LuaRuntime rt, LuaState L, int i)
    {
        if (typeof(T) == typeof(double))
        {
            double d = L.ToNumber(i);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(int))
        {
            int n = (int)L.ToNumber(i);
            return Unsafe.As<int, T>(ref n);
        }
        return L.Type(i) <= LuaType.Nil ? default : Read(rt, L, i);
    }

    public static readonly Func<LuaRuntime, LuaState, int, T> Read =
        LuaConvert.ReaderFor(typeof(T)).CreateDelegate<Func<LuaRuntime, LuaState, int, T>>();

    public static readonly Action<LuaRuntime, LuaState, T> Push =
        LuaConvert.PusherFor(typeof(T)).CreateDelegate<Action<LuaRuntime, LuaState, T>>();
}
