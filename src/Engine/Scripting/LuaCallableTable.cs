using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// Process-wide slots of the callables of every runtime and the one native entry point that Lua calls.
/// The entry point catches every exception: it returns (error marker, message), which the Lua wrapper
/// made by <see cref="LuaRuntime"/> raises as a script error, so no Lua error crosses .NET frames.
/// </summary>
internal static unsafe class LuaCallableTable
{
    private static LuaCallable?[] s_slots = new LuaCallable?[256];
    private static readonly Stack<int> s_free = new();
    private static int s_count = 1; // slot 0 stays empty so a missing upvalue never dispatches
    private static readonly Lock s_lock = new();

    /// <summary>The error marker: a light userdata whose address nothing else uses.</summary>
    internal static readonly void* ErrorMarker = NativeMemory.Alloc(1);

    internal static int Add(LuaCallable callable)
    {
        lock (s_lock)
        {
            int slot = s_free.Count > 0 ? s_free.Pop() : s_count++;
            if (slot >= s_slots.Length)
            {
                var grown = new LuaCallable?[s_slots.Length * 2];
                Array.Copy(s_slots, grown, s_slots.Length);
                s_slots = grown;
            }
            s_slots[slot] = callable;
            return slot;
        }
    }

    internal static void Remove(int slot)
    {
        lock (s_lock)
        {
            s_slots[slot] = null;
            s_free.Push(slot);
        }
    }

    internal static delegate* unmanaged<nint, int> Entry => &Dispatch;

    // Hot path of every script call into .NET: compiled fully optimised from the start, not tiered.
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Dispatch(nint handle)
    {
        var L = new LuaState(handle);
        int slot = (int)NativeMethods.lua_tointeger(handle, LuaRegistry.UpvalueIndex(1));
        LuaCallable? callable = (uint)slot < (uint)s_slots.Length ? s_slots[slot] : null;
        if (callable == null)
            return PushError(L, "attempt to call a function of a closed script state");
        LuaRuntime runtime = callable.Runtime;
        runtime.CallDepth++;
        try
        {
            return callable.Invoke(L);
        }
        catch (Exception e)
        {
            return PushError(L, Describe(callable, e));
        }
        finally
        {
            runtime.CallDepth--;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Describe(LuaCallable callable, Exception e) => e switch
    {
        LuaArgumentException a => $"bad argument #{a.Position} to '{callable.Name}' ({a.Message})",
        LuaScriptException s => s.Message,
        _ => $"{callable.Name}: {e.GetType().Name}: {e.Message}",
    };

    private static int PushError(LuaState L, string message)
    {
        try
        {
            L.PushLightUserData(ErrorMarker);
            L.PushString(message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }
}
