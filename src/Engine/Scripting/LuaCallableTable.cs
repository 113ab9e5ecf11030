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
            return PushClosedStateError(L);
        LuaRuntime runtime = callable.Runtime;
        LuaHeap* heap = runtime.Heap;
        // The scripts' depth as the caller left it: script code (or a finaliser run inside .NET) resumes after the call.
        int callerScriptDepth = heap->ScriptDepth;
        heap->CallDepth++;
        bool held = callable.Allocates && runtime.HoldCollector();
        try
        {
            LuaInvoker? direct = callable.Direct;
            int count = direct != null ? direct(runtime, L) : callable.Invoke(L);
            if (held)
                return CatchUp(runtime, L, count);
            return callable.Allocates && heap->IsOverLimit ? Fail(runtime, L, count, OutOfMemory) : count;
        }
        catch (Exception e)
        {
            if (e is LuaArgumentException { Parameter: null } argument)
                argument.Parameter = callable.ParameterName(argument.Position);
            runtime.HoldCollector();
            int count = PushError(L, Describe(callable, e));
            return CatchUp(runtime, L, count);
        }
        finally
        {
            heap->CallDepth--;
            heap->ScriptDepth = callerScriptDepth;
        }
    }

    /// <summary>Lua's own message for a refused allocation, so that scripts see one text for both.</summary>
    internal const string OutOfMemory = "not enough memory";

    // The call's results; or the error of a finaliser that ran while the collector caught up; or, when what
    // .NET pushed took the heap past its limit, the script error Lua gives for a refused allocation.
    private static int CatchUp(LuaRuntime runtime, LuaState L, int resultCount)
    {
        string? failure = runtime.ReleaseCollectorAndCatchUp(L);
        if (failure == null && runtime.Heap->IsOverLimit)
            failure = OutOfMemory;
        return failure == null ? resultCount : Fail(runtime, L, resultCount, failure);
    }

    private static int Fail(LuaRuntime runtime, LuaState L, int resultCount, string failure)
    {
        L.Pop(resultCount);
        if (failure == OutOfMemory)
            runtime.Heap->AskForCollection();
        bool held = runtime.HoldCollector();
        int count = PushError(L, failure);
        if (held)
            runtime.ReleaseCollector();
        return count;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Describe(LuaCallable callable, Exception e) => e switch
    {
        LuaArgumentException { Parameter: { } parameter } a => $"bad argument #{a.Position} to '{callable.Name}' ({parameter}: {a.Message})",
        LuaArgumentException a => $"bad argument #{a.Position} to '{callable.Name}' ({a.Message})",
        LuaScriptException s => s.Message,
        _ => $"{callable.Name}: {e.GetType().Name}: {e.Message}",
    };

    // No runtime owns the state any more: hold its collector around the one push by hand.
    private static int PushClosedStateError(LuaState L)
    {
        bool running = L.GarbageCollect(LuaGC.IsRunning) != 0;
        if (running)
            L.GarbageCollect(LuaGC.Stop);
        int count = PushError(L, "attempt to call a function of a closed script state");
        if (running)
            L.GarbageCollect(LuaGC.Restart);
        return count;
    }

    private static int PushError(LuaState L, string message)
    {
        try
        {
            // The failed call may have filled the room it asked for; pushes past it would grow the stack.
            if (!L.CheckStack(2))
                return 0;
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
