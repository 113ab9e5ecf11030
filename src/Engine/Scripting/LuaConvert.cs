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
/// their text keeps every digit (|v| &lt; 10^14) and as boxed integers otherwise (decimal text accepted back); byte
/// arrays as Lua strings (binary safe); vectors, quaternions, colours and rects as plain tables with the
/// fields x, y, z, w / r, g, b, a / x, y, width, height and the value type's metatable; registered classes
/// as userdata; class tables stand for <see cref="System.Type"/>; tables convert to arrays and lists.
/// </remarks>
public static class LuaConvert
{
    /// <summary>
    /// The largest integer that stays a plain number: `tostring` and `..` write a number with 14 significant digits,
    /// so a larger one would lose digits as text (and beyond 2^53 as a number too).
    /// </summary>
    public const long MaxPlainInteger = 99_999_999_999_999;
    private const double TwoTo63 = 9223372036854775808.0;
    private const double TwoTo64 = 18446744073709551616.0;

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

    public static float ReadSingle(LuaRuntime rt, LuaState L, int i)
    {
        double value = ReadDouble(rt, L, i);
        // Infinities and NaN are floats too; a finite number beyond float's range is not.
        if (double.IsFinite(value) && Math.Abs(value) > float.MaxValue)
            throw OutOfRange(i, value, "float");
        return (float)value;
    }

    // Integers truncate towards zero, as Lua's own conversion does; what does not fit (NaN included) is refused.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadInt32(LuaRuntime rt, LuaState L, int i) => (int)ReadIntegral(rt, L, i, int.MinValue - 1.0, int.MaxValue + 1.0, "int");
    public static uint ReadUInt32(LuaRuntime rt, LuaState L, int i) => (uint)ReadIntegral(rt, L, i, -1.0, uint.MaxValue + 1.0, "uint");
    public static short ReadInt16(LuaRuntime rt, LuaState L, int i) => (short)ReadIntegral(rt, L, i, short.MinValue - 1.0, short.MaxValue + 1.0, "short");
    public static ushort ReadUInt16(LuaRuntime rt, LuaState L, int i) => (ushort)ReadIntegral(rt, L, i, -1.0, ushort.MaxValue + 1.0, "ushort");
    public static byte ReadByte(LuaRuntime rt, LuaState L, int i) => (byte)ReadIntegral(rt, L, i, -1.0, byte.MaxValue + 1.0, "byte");
    public static sbyte ReadSByte(LuaRuntime rt, LuaState L, int i) => (sbyte)ReadIntegral(rt, L, i, sbyte.MinValue - 1.0, sbyte.MaxValue + 1.0, "sbyte");
    /// <summary>A character is its UTF-16 code unit, a number, as the other integral types are.</summary>
    public static char ReadChar(LuaRuntime rt, LuaState L, int i) => (char)ReadIntegral(rt, L, i, -1.0, char.MaxValue + 1.0, "char");

    /// <summary>
    /// A 64-bit integer from a number (exact up to 2^53), a boxed integer or its decimal text.
    /// Boxes and texts are exact over the whole range.
    /// </summary>
    public static long ReadInt64(LuaRuntime rt, LuaState L, int i)
    {
        switch (L.Type(i))
        {
            case LuaType.UserData when rt.TryGetBoxedInteger(L, i, out ulong bits, out bool isUnsigned):
                return isUnsigned ? throw new LuaArgumentException(i, $"{bits} is out of range for long") : (long)bits;
            case LuaType.String when long.TryParse(L.ToString(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed):
                return parsed;
            default:
                // -2^63 is exact as a double; 2^63 is the first value past the range.
                double value = ReadDouble(rt, L, i);
                return value >= -TwoTo63 && value < TwoTo63 ? (long)value : throw OutOfRange(i, value, "long");
        }
    }

    public static ulong ReadUInt64(LuaRuntime rt, LuaState L, int i)
    {
        switch (L.Type(i))
        {
            case LuaType.UserData when rt.TryGetBoxedInteger(L, i, out ulong bits, out bool isUnsigned):
                return isUnsigned || (long)bits >= 0 ? bits : throw new LuaArgumentException(i, $"{(long)bits} is out of range for ulong");
            case LuaType.String when ulong.TryParse(L.ToString(i), NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed):
                return parsed;
            default:
                double value = ReadDouble(rt, L, i);
                return value > -1.0 && value < TwoTo64 ? (ulong)value : throw OutOfRange(i, value, "ulong");
        }
    }

    public static void PushDouble(LuaRuntime rt, LuaState L, double v) => L.PushNumber(v);
    public static void PushSingle(LuaRuntime rt, LuaState L, float v) => L.PushNumber(v);
    public static void PushInt32(LuaRuntime rt, LuaState L, int v) => L.PushNumber(v);
    public static void PushUInt32(LuaRuntime rt, LuaState L, uint v) => L.PushNumber(v);
    public static void PushInt16(LuaRuntime rt, LuaState L, short v) => L.PushNumber(v);
    public static void PushUInt16(LuaRuntime rt, LuaState L, ushort v) => L.PushNumber(v);
    public static void PushByte(LuaRuntime rt, LuaState L, byte v) => L.PushNumber(v);
    public static void PushSByte(LuaRuntime rt, LuaState L, sbyte v) => L.PushNumber(v);
    public static void PushChar(LuaRuntime rt, LuaState L, char v) => L.PushNumber(v);

    /// <summary>A point in time is its Unix time in seconds (milliseconds in the fraction), as scripts keep time with <c>os.time</c>.</summary>
    public static DateTimeOffset ReadDateTimeOffset(LuaRuntime rt, LuaState L, int i)
    {
        double seconds = ReadDouble(rt, L, i);
        const double limit = 253402300799.0; // the end of year 9999, the last time .NET can hold
        if (!(Math.Abs(seconds) <= limit))
            throw OutOfRange(i, seconds, "a time");
        return DateTimeOffset.FromUnixTimeMilliseconds((long)Math.Round(seconds * 1000.0));
    }

    public static void PushDateTimeOffset(LuaRuntime rt, LuaState L, DateTimeOffset v) => L.PushNumber(v.ToUnixTimeMilliseconds() / 1000.0);

    /// <summary>A plain number while its text keeps every digit (|v| &lt; 10^14), else a boxed integer.</summary>
    public static void PushInt64(LuaRuntime rt, LuaState L, long v)
    {
        if (v >= -MaxPlainInteger && v <= MaxPlainInteger)
            L.PushNumber(v);
        else
            rt.PushBoxedInteger(L, (ulong)v, isUnsigned: false);
    }

    public static void PushUInt64(LuaRuntime rt, LuaState L, ulong v)
    {
        if (v <= MaxPlainInteger)
            L.PushNumber(v);
        else
            rt.PushBoxedInteger(L, v, isUnsigned: v > long.MaxValue);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double ReadIntegral(LuaRuntime rt, LuaState L, int i, double belowMin, double aboveMax, string typeName)
    {
        double value = ReadDouble(rt, L, i);
        // Written so that NaN fails the test.
        if (value > belowMin && value < aboveMax)
            return value;
        throw OutOfRange(i, value, typeName);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException OutOfRange(int i, double value, string typeName) =>
        new(i, double.IsNaN(value) ? $"NaN does not convert to {typeName}" : $"{LuaNumber.ToText(value)} is out of range for {typeName}");

    // Booleans, text, bytes
    public static bool ReadBoolean(LuaRuntime rt, LuaState L, int i)
    {
        LuaType type = L.Type(i);
        if (type == LuaType.Boolean || type <= LuaType.Nil)
            return L.ToBoolean(i);
        throw Mismatch(L, i, "boolean");
    }

    public static void PushBoolean(LuaRuntime rt, LuaState L, bool v) => L.PushBoolean(v);

    /// <summary>A string; a number reads as its Lua text form, as Lua's own string conversion gives it.</summary>
    public static string? ReadString(LuaRuntime rt, LuaState L, int i)
    {
        if (L.TryGetBytes(i, out var bytes))
            return System.Text.Encoding.UTF8.GetString(bytes);
        LuaType type = L.Type(i);
        if (type == LuaType.Number)
            return LuaNumber.ToText(L.ToNumber(i));
        if (type <= LuaType.Nil)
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
        return new Vector2(Field(rt, L, i, LuaValueField.X), Field(rt, L, i, LuaValueField.Y));
    }

    public static Vector3 ReadVector3(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Vector3");
        return new Vector3(Field(rt, L, i, LuaValueField.X), Field(rt, L, i, LuaValueField.Y), Field(rt, L, i, LuaValueField.Z));
    }

    public static Vector4 ReadVector4(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Vector4");
        return new Vector4(Field(rt, L, i, LuaValueField.X), Field(rt, L, i, LuaValueField.Y), Field(rt, L, i, LuaValueField.Z), Field(rt, L, i, LuaValueField.W));
    }

    public static Quaternion ReadQuaternion(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Quaternion");
        return new Quaternion(Field(rt, L, i, LuaValueField.X), Field(rt, L, i, LuaValueField.Y), Field(rt, L, i, LuaValueField.Z), Field(rt, L, i, LuaValueField.W, 1f));
    }

    public static Color ReadColor(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Color");
        return new Color(Field(rt, L, i, LuaValueField.R), Field(rt, L, i, LuaValueField.G), Field(rt, L, i, LuaValueField.B), Field(rt, L, i, LuaValueField.A, 1f));
    }

    public static Rect ReadRect(LuaRuntime rt, LuaState L, int i)
    {
        i = ExpectTable(L, i, "Rect");
        return new Rect(Field(rt, L, i, LuaValueField.X), Field(rt, L, i, LuaValueField.Y), Field(rt, L, i, LuaValueField.Width), Field(rt, L, i, LuaValueField.Height));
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
        long value = ReadInt64(rt, L, i);
        if (!EnumValues<T>.Holds(value))
            throw new LuaArgumentException(i, $"{value} is not a value of {typeof(T).Name}");
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)value),
            2 => Unsafe.BitCast<short, T>((short)value),
            4 => Unsafe.BitCast<int, T>((int)value),
            _ => Unsafe.BitCast<long, T>(value),
        };
    }

    // The values of an enumeration, and for a [Flags] one every combination of its bits.
    private static class EnumValues<T> where T : struct, Enum
    {
        private static readonly HashSet<long> s_defined = [.. Enum.GetValues<T>().Select(v => Convert.ToInt64(v, CultureInfo.InvariantCulture))];
        private static readonly bool s_isFlags = typeof(T).IsDefined(typeof(FlagsAttribute), false);
        private static readonly long s_flagBits = s_defined.Aggregate(0L, (bits, v) => bits | v);

        public static bool Holds(long value) => s_defined.Contains(value) || (s_isFlags && (value & ~s_flagBits) == 0);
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

    public static void PushObject<T>(LuaRuntime rt, LuaState L, T v)
    {
        // Decided once per type by the JIT: a class that no value of PushAny's special kinds can be goes straight to
        // the identity cache (nodes, behaviours, assets), skipping the walk through those kinds.
        if (PlainObject<T>.Is)
            rt.PushObject(L, v);
        else
            rt.PushAny(L, v);
    }

    private static class PlainObject<T>
    {
        public static readonly bool Is = IsPlainObject(typeof(T));
    }

    private static readonly Type[] s_specialKinds = [typeof(string), typeof(byte[]), typeof(LuaReference), typeof(Type), typeof(Delegate), typeof(ValueType), typeof(System.Collections.IEnumerable), typeof(System.Runtime.CompilerServices.ITuple)];

    /// <summary>A class no value of PushAny's special kinds can be: it is pushed as an object through the identity cache.</summary>
    private static bool IsPlainObject(Type type) =>
        type.IsClass && !s_specialKinds.Any(s => s.IsAssignableFrom(type) || type.IsAssignableFrom(s));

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
                if (type.IsEnum || type == typeof(DateTimeOffset))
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
                if (rt.TryGetBoxedInteger(L, i, out _, out _))
                    return type == typeof(long) || type == typeof(ulong) ? 4 : type == typeof(object) ? 1 : 0;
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

    /// <summary>
    /// A script result (as <see cref="LuaRuntime.ToAny"/> gives it) converted to <typeparamref name="T"/>:
    /// numbers to numeric types and enumerations, and to text as Lua's <c>tostring</c> writes them;
    /// the type's default when it does not convert.
    /// </summary>
    public static T? ConvertResult<T>(object? value)
    {
        if (value is T typed)
            return typed;
        if (value == null)
            return default;
        Type target = typeof(T);
        if (target == typeof(string) && value is double number)
            return (T)(object)LuaNumber.ToText(number);
        if (target.IsEnum)
            return (T)Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        if (value is IConvertible && (target.IsPrimitive || target == typeof(string)))
            return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        return default;
    }

    /// <summary>
    /// Whether pushing a value of this type may allocate in the Lua heap while the collector runs: everything but
    /// numbers, booleans, enumerations, references to existing Lua values (64-bit integers may need a box) and plain
    /// objects, whose push holds the collector itself when it makes a new userdata (most pushes find one cached).
    /// </summary>
    internal static bool PushAllocates(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        return !(type == typeof(void) || type.IsEnum || type == typeof(bool) || type == typeof(double) || type == typeof(float)
            || type == typeof(int) || type == typeof(uint) || type == typeof(short) || type == typeof(ushort)
            || type == typeof(byte) || type == typeof(sbyte) || type == typeof(char) || type == typeof(DateTimeOffset) || type == typeof(LuaFunction) || type == typeof(LuaTable)
            || type == typeof(Type) || IsPlainObject(type));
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
        || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(char);

    private static int ExpectTable(LuaState L, int i, string expected)
    {
        if (L.Type(i) != LuaType.Table)
            throw Mismatch(L, i, expected);
        return L.AbsIndex(i);
    }

    // The key string comes from the registry: pushing a new one would allocate, which may run a collection step.
    private static float Field(LuaRuntime rt, LuaState L, int table, LuaValueField key, float missing = 0f)
    {
        rt.PushFieldKey(L, key);
        L.RawGet(table);
        float value = L.Type(-1) == LuaType.Number ? (float)L.ToNumber(-1) : missing;
        L.Pop(1);
        return value;
    }

    /// <summary>
    /// Makes room for <paramref name="extra"/> more values on the stack, or fails with a script error:
    /// pushing past the stack's end would corrupt the state.
    /// </summary>
    public static void EnsureStack(LuaState L, int extra, string who)
    {
        if (!L.CheckStack(extra))
            throw new LuaScriptException($"{who}: stack overflow (no room for {extra} more values)");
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
        [typeof(char)] = nameof(ReadChar),
        [typeof(DateTimeOffset)] = nameof(ReadDateTimeOffset),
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
        [typeof(char)] = nameof(PushChar),
        [typeof(DateTimeOffset)] = nameof(PushDateTimeOffset),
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

    /// <summary>Whether pushing a <typeparamref name="T"/> may allocate in the Lua heap (a constant once compiled).</summary>
    public static readonly bool PushAllocates = LuaConvert.PushAllocates(typeof(T));

    public static readonly Func<LuaRuntime, LuaState, int, T> Read =
        LuaConvert.ReaderFor(typeof(T)).CreateDelegate<Func<LuaRuntime, LuaState, int, T>>();

    public static readonly Action<LuaRuntime, LuaState, T> Push =
        LuaConvert.PusherFor(typeof(T)).CreateDelegate<Action<LuaRuntime, LuaState, T>>();
}
