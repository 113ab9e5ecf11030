using System.Collections;
using com.zovn.msgpack;
using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// The scripts' "cmsgpack" and "cmsgpack.safe" modules over the transport's msgpack codec.
/// <c>pack(...)</c> encodes each argument in turn into one string (a table whose keys are exactly 1..n is
/// an array, any other a map; integral numbers are integers, others doubles; texts that are not UTF-8 are
/// binary; boxed 64-bit integers are integers); <c>unpack(s)</c> answers every value the string holds.
/// 64-bit integers beyond a double's exact range arrive boxed, as the binding pushes them, so ids pack back
/// to the same integers. A map key Lua cannot hold (nil, NaN) and more values than the Lua stack takes are
/// errors. The safe module answers nil and a message instead of raising.
/// </summary>
public static class MsgPackLibrary
{
    public const string ModuleName = "cmsgpack";
    public const string SafeModuleName = "cmsgpack.safe";

    public static void Open(LuaRuntime state)
    {
        state.RegisterLibrary(ModuleName, new Dictionary<string, LuaRawFunction>
        {
            ["pack"] = L => Pack(state, L),
            ["unpack"] = L => Unpack(state, L),
        });
        state.RegisterLibrary(SafeModuleName, new Dictionary<string, LuaRawFunction>
        {
            ["pack"] = L => Safely(L, () => Pack(state, L)),
            ["unpack"] = L => Safely(L, () => Unpack(state, L)),
        });
    }

    private static int Pack(LuaRuntime state, LuaState L)
    {
        int count = L.GetTop();
        if (count == 0)
            throw new LuaScriptException("cmsgpack.pack: at least one argument expected");
        using var buffer = new MemoryStream();
        for (int i = 1; i <= count; i++)
            MsgPacker.Pack(buffer, ToPackable(state, L, i, 0));
        L.PushBytes(buffer.ToArray());
        return 1;
    }

    private static int Unpack(LuaRuntime state, LuaState L)
    {
        if (!L.TryGetBytes(1, out var data))
            throw LuaConvert.Mismatch(L, 1, "string");
        byte[] bytes = data.ToArray();
        int offset = 0;
        int count = 0;
        while (offset < bytes.Length)
        {
            object? value = MsgUnpacker.Unpack(bytes, offset, out offset);
            EnsureStack(L);
            Push(state, L, value, 0);
            count++;
        }
        return count;
    }

    // Each nesting level holds a table, a key and a value (a boxed integer needs two more for a moment).
    private static void EnsureStack(LuaState L) => LuaConvert.EnsureStack(L, 5, "cmsgpack.unpack");

    private static int Safely(LuaState L, Func<int> body)
    {
        int top = L.GetTop();
        try
        {
            return body();
        }
        catch (Exception e) when (e is MsgPackException or LuaScriptException or LuaArgumentException)
        {
            L.SetTop(top);
            L.PushNil();
            L.PushString(e.Message);
            return 2;
        }
    }

    private static object? ToPackable(LuaRuntime state, LuaState L, int index, int depth)
    {
        index = L.AbsIndex(index);
        switch (L.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return L.ToBoolean(index);
            case LuaType.Number:
                double number = L.ToNumber(index);
                return number == Math.Floor(number) && number >= long.MinValue && number < 9.2233720368547758e18 ? (long)number : number;
            case LuaType.String:
                L.TryGetBytes(index, out var bytes);
                return System.Text.Unicode.Utf8.IsValid(bytes) ? System.Text.Encoding.UTF8.GetString(bytes) : bytes.ToArray();
            case LuaType.UserData when state.ToBoxedInteger(L, index) is { } integer:
                return integer;
            case LuaType.Table:
                if (depth >= MsgPacker.MaxDepth)
                    throw new LuaScriptException("cmsgpack.pack: tables nested too deep (a table that holds itself?)");
                return IsArray(L, index, out int length) ? ToList(state, L, index, length, depth) : ToMap(state, L, index, depth);
            default:
                throw new LuaScriptException($"cmsgpack.pack: a {L.TypeName(index)} cannot be packed");
        }
    }

    // An array when the keys are exactly 1..n (an empty table too).
    private static bool IsArray(LuaState L, int table, out int length)
    {
        int count = 0;
        length = 0;
        L.PushNil();
        while (L.Next(table))
        {
            L.Pop(1);
            if (L.Type(-1) != LuaType.Number || L.ToNumber(-1) is var key && (key < 1 || key != Math.Floor(key)))
            {
                L.Pop(1);
                return false;
            }
            count++;
            length = Math.Max(length, (int)L.ToNumber(-1));
        }
        return length == count;
    }

    private static List<object?> ToList(LuaRuntime state, LuaState L, int table, int length, int depth)
    {
        var list = new List<object?>(length);
        for (int i = 1; i <= length; i++)
        {
            L.RawGetInteger(table, i);
            list.Add(ToPackable(state, L, -1, depth + 1));
            L.Pop(1);
        }
        return list;
    }

    private static OrderedDictionary<object, object?> ToMap(LuaRuntime state, LuaState L, int table, int depth)
    {
        var map = new OrderedDictionary<object, object?>();
        L.PushNil();
        while (L.Next(table))
        {
            L.PushValue(-2); // a copy of the key: converting it must not change the key lua_next walks with
            object key = ToPackable(state, L, -1, depth + 1) ?? throw new LuaScriptException("cmsgpack.pack: nil key");
            L.Pop(1);
            map[key] = ToPackable(state, L, -1, depth + 1);
            L.Pop(1);
        }
        return map;
    }

    private static void Push(LuaRuntime state, LuaState L, object? value, int depth)
    {
        switch (value)
        {
            case null: L.PushNil(); break;
            case bool b: L.PushBoolean(b); break;
            case long l: LuaConvert.PushInt64(state, L, l); break;
            case ulong u: LuaConvert.PushUInt64(state, L, u); break;
            case string s: L.PushString(s); break;
            case byte[] bytes: L.PushBytes(bytes); break;
            case IEnumerable<KeyValuePair<object, object?>> map:
                EnsureStack(L);
                L.CreateTable(0, map.TryGetNonEnumeratedCount(out int size) ? size : 0);
                foreach (KeyValuePair<object, object?> entry in map)
                {
                    Push(state, L, entry.Key, depth + 1);
                    // Lua raises on a nil or NaN key, which would abort the process from here: refuse it first.
                    if (!L.IsValidKey(-1))
                        throw new LuaScriptException($"cmsgpack.unpack: table index is {(L.IsNoneOrNil(-1) ? "nil" : "NaN")}");
                    Push(state, L, entry.Value, depth + 1);
                    L.RawSet(-3);
                }
                break;
            case IList list:
                EnsureStack(L);
                L.CreateTable(list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    Push(state, L, list[i], depth + 1);
                    L.RawSetInteger(-2, i + 1);
                }
                break;
            default: state.PushAny(L, value); break;
        }
    }
}
