using System.Text;
using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// What the module does to script values that may run script code: indexing through <c>__index</c>,
/// assigning through <c>__newindex</c>, walking with <c>__pairs</c>. Those run in small Lua functions under
/// <c>lua_pcall</c>, so that a raising metamethod comes back as an error message and never unwinds .NET
/// frames. Plain tables without a metatable are read and written raw.
/// </summary>
/// <remarks>
/// The module's functions are hand-written functions of the binding, which holds the collector still for
/// the length of each call, so that no allocation made from .NET runs a garbage-collection step whose
/// <c>__gc</c> finaliser could raise where nothing catches it.
/// </remarks>
internal sealed class SprotoScriptAccess
{

    private const string Source = """
        local pairs_snapshot = function(t, pairs)
          local out, n = {}, 0
          local iterate, state, key
          if pairs then iterate, state, key = pairs(t) else iterate, state, key = next, t, nil end
          for k, v in iterate, state, key do
            out[n + 1], out[n + 2] = k, v
            n = n + 2
          end
          return out
        end
        return function(t, k) return t[k] end, function(t, k, v) t[k] = v end, pairs_snapshot
        """;

    private readonly int m_indexRef;
    private readonly int m_assignRef;
    private readonly int m_entriesRef;

    private readonly LuaRuntime m_runtime;

    public SprotoScriptAccess(LuaRuntime runtime)
    {
        m_runtime = runtime;
        LuaState L = runtime.State;
        if (L.LoadBuffer(Encoding.UTF8.GetBytes(Source), "=sproto.core") != LuaStatus.Ok || L.PCall(0, 3, 0) != LuaStatus.Ok)
            throw new InvalidOperationException("sproto.core helpers failed: " + L.ToString(-1));
        m_entriesRef = L.Ref();
        m_assignRef = L.Ref();
        m_indexRef = L.Ref();
    }

    /// <summary>Replaces the key on top of the stack by <c>container[key]</c>.</summary>
    public void Index(LuaState L, int container)
    {
        container = L.AbsIndex(container);
        if (IsPlainTable(L, container))
        {
            L.RawGet(container);
            return;
        }
        RequireIndexable(L, container);
        L.RawGetInteger(LuaRegistry.Index, m_indexRef);
        L.PushValue(container);
        L.PushValue(-3);
        Call(L, 2, 1);
        L.Remove(-2);
    }

    /// <summary><c>target[key] = value</c> with the key and value on top of the stack (both popped).</summary>
    public void Assign(LuaState L, int target)
    {
        target = L.AbsIndex(target);
        if (IsPlainTable(L, target))
        {
            L.RawSet(target);
            return;
        }
        L.RawGetInteger(LuaRegistry.Index, m_assignRef);
        L.PushValue(target);
        L.PushValue(-4);
        L.PushValue(-4);
        Call(L, 3, 0);
        L.Pop(2);
    }

    /// <summary>
    /// Pushes a table {k1, v1, k2, v2, ...} of the container's pairs (through its <c>__pairs</c> when it has one)
    /// and answers the number of pairs: encoding works on this copy, so code that runs meanwhile cannot
    /// disturb the walk.
    /// </summary>
    public int Entries(LuaState L, int container)
    {
        container = L.AbsIndex(container);
        L.RawGetInteger(LuaRegistry.Index, m_entriesRef);
        L.PushValue(container);
        PushPairsMetamethod(L, container);
        Call(L, 2, 1);
        return (int)L.ObjLen(-1) / 2;
    }

    /// <summary>True for a table, or for a value whose metatable has <c>__pairs</c>.</summary>
    public static bool IsIterable(LuaState L, int index)
    {
        if (L.Type(index) == LuaType.Table)
            return true;
        PushPairsMetamethod(L, index);
        bool found = !L.IsNoneOrNil(-1);
        L.Pop(1);
        return found;
    }

    private static void PushPairsMetamethod(LuaState L, int index)
    {
        if (!L.GetMetaTable(index))
        {
            L.PushNil();
            return;
        }
        L.RawGetField(-1, "__pairs");
        L.Remove(-2);
    }

    public static bool IsPlainTable(LuaState L, int index)
    {
        if (L.Type(index) != LuaType.Table)
            return false;
        if (!L.GetMetaTable(index))
            return true;
        L.Pop(1);
        return false;
    }

    private static void RequireIndexable(LuaState L, int index)
    {
        if (L.Type(index) == LuaType.Table)
            return;
        if (!L.GetMetaTable(index))
            throw new LuaScriptException($"attempt to index a {L.TypeName(index)} value");
        L.Pop(1);
    }

    private void Call(LuaState L, int arguments, int results)
    {
        LuaStatus status = m_runtime.ProtectedCall(L, arguments, results, 0);
        if (status == LuaStatus.Ok)
            return;
        string message = L.ToString(-1) ?? $"(error object is a {L.TypeName(-1)} value)";
        L.Pop(1);
        throw new LuaScriptException(message);
    }
}
