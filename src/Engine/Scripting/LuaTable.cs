/*
 * Gives managed code typed access to one Lua table through the runtime's stack. Each operation
 * starts with Enter, which leaves the table on top of the stack, and must pop whatever it pushed
 * before it returns. On a reference no longer alive, reads give defaults and writes do nothing.
 */
namespace Engine.Scripting;

/// <summary>A reference to a Lua table; reads and writes are raw (no metamethods run).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    public int Length
    {
        get
        {
            if (!Enter(out LuaState L))
                return 0;
            int length = (int)L.ObjLen(-1);
            L.Pop(1);
            return length;
        }
    }

    public T? Get<T>(string key)
    {
        if (!Enter(out LuaState L))
            return default;
        using var hold = Runtime.HoldCollectorScope();
        L.RawGetField(-1, key);
        return Take<T>(L);
    }

    public T? Get<T>(int index)
    {
        if (!Enter(out LuaState L))
            return default;
        L.RawGetInteger(-1, index);
        return Take<T>(L);
    }

    public void Set<T>(string key, T value)
    {
        if (!Enter(out LuaState L))
            return;
        using var hold = Runtime.HoldCollectorScope();
        L.PushString(key);
        LuaConvert<T>.Push(Runtime, L, value);
        // With key and value above it the table sits at -3; RawSet pops those two, leaving the
        // table for the last Pop.
        L.RawSet(-3);
        L.Pop(1);
    }

    public void Set<T>(int index, T value)
    {
        if (!Enter(out LuaState L))
            return;
        using var hold = Runtime.HoldCollectorScope(LuaConvert<T>.PushAllocates);
        LuaConvert<T>.Push(Runtime, L, value);
        L.RawSetInteger(-2, index);
        L.Pop(1);
    }

    /// <summary>The string keys of the table with their values converted by their Lua types.</summary>
    public Dictionary<string, object?> ToDictionary()
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (!Enter(out LuaState L))
            return result;
        // An absolute index, since the keys and values pushed by the loop shift relative ones.
        int table = L.GetTop();
        L.PushNil();
        while (L.Next(table))
        {
            // Tested before ToString, which would turn a number key into a string in place and
            // derail Next.
            if (L.Type(-2) == LuaType.String)
                result[L.ToString(-2)!] = Runtime.ToAny(L, -1);
            // Drops the value only; Next needs the key to continue.
            L.Pop(1);
        }
        L.Pop(1);
        return result;
    }

    /// <summary>
    /// When this returns false nothing was pushed, so callers return without popping.
    /// </summary>
    private bool Enter(out LuaState L)
    {
        L = Runtime.State;
        if (!IsAlive)
            return false;
        Runtime.AssertMainThread();
        Push(L);
        return true;
    }

    /// <summary>
    /// Expects the value above the table and pops both, even if the conversion throws.
    /// </summary>
    private T? Take<T>(LuaState L)
    {
        try
        {
            return L.Type(-1) <= LuaType.Nil ? default : LuaConvert<T>.Read(Runtime, L, L.GetTop());
        }
        finally
        {
            L.Pop(2);
        }
    }
}
