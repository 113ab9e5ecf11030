using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// Holding the collector still while .NET code allocates in the Lua heap. Any allocation from the C API
/// may run a collection step, and a step may run a script's <c>__gc</c> finaliser; a finaliser that raises
/// would unwind through .NET frames, which LuaJIT cannot do: it aborts the process. So .NET code that
/// allocates stops the collector first and restarts it before the scripts run again; a pending finaliser
/// then runs (and may raise) inside Lua, where the script can catch its error.
/// </summary>
/// <remarks>
/// The collector is not driven by what .NET allocated while it was held, so those bytes are kept as a
/// debt; once it reaches <see cref="CatchUpBytes"/>, the end of a script call into .NET pays it with a
/// protected collection step of that size, the work the allocations would have caused in Lua. A restart
/// puts the collector's next step at the scripts' next allocation. Code that allocates nothing (numbers,
/// booleans, cached objects) never touches the collector, which keeps those calls as cheap as a
/// hand-written C function.
/// </remarks>
public sealed unsafe partial class LuaRuntime
{
    private const long CatchUpBytes = 64 * 1024;

    private bool m_collectorHeld;
    private long m_bytesWhenHeld;
    private long m_collectorDebt;

    /// <summary>
    /// Stops the collector unless it is already held, stopped by a script or inside a finaliser. True when
    /// this call stopped it: the caller then gives it back with <see cref="ReleaseCollector"/>.
    /// </summary>
    internal bool HoldCollector()
    {
        if (m_collectorHeld || State.GarbageCollect(LuaGC.IsRunning) == 0)
            return false;
        m_bytesWhenHeld = HeapBytes();
        State.GarbageCollect(LuaGC.Stop);
        m_collectorHeld = true;
        return true;
    }

    internal void ReleaseCollector()
    {
        if (!m_collectorHeld)
            return;
        m_collectorHeld = false;
        m_collectorDebt += HeapBytes() - m_bytesWhenHeld;
        State.GarbageCollect(LuaGC.Restart);
    }

    /// <summary>
    /// Releases the collector at the end of a script call into .NET and pays the debt when it is due.
    /// A finaliser that raised during that step gives its message (the call then fails with it); else null.
    /// </summary>
    internal string? ReleaseCollectorAndCatchUp(LuaState L)
    {
        ReleaseCollector();
        // A collector the script stopped stays stopped: a step would start it again.
        if (m_collectorDebt < CatchUpBytes || State.GarbageCollect(LuaGC.IsRunning) == 0 || !L.CheckStack(2))
            return null;
        int kilobytes = (int)Math.Min(m_collectorDebt / 1024, int.MaxValue);
        m_collectorDebt = 0;
        L.RawGetInteger(LuaRegistry.Index, m_stepRef);
        L.PushNumber(kilobytes);
        if (L.PCall(1, 0, 0) == LuaStatus.Ok)
            return null;
        string message = L.ToString(-1) ?? "error in a finaliser";
        L.Pop(1);
        return message;
    }

    // Whole kilobytes are enough: over many calls the rounding of each one's difference averages out.
    private long HeapBytes() => State.GarbageCollect(LuaGC.Count) * 1024L;

    /// <summary>The collector held for the scope of a using statement (when it was not held already).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal CollectorHold HoldCollectorScope(bool allocates = true) => new(allocates && HoldCollector() ? this : null);

    /// <summary>
    /// lua_pcall of script code: the collector runs while the scripts run, and is held again afterwards
    /// when the .NET code around the call held it; the heap's limit applies to the scripts inside (it is
    /// only ever raised as an error in script code). Hand-written functions that call script code (a
    /// metamethod, a callback) call it through here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaStatus ProtectedCall(LuaState L, int argumentCount, int resultCount, int errorHandlerIndex)
    {
        // .NET code runs on when the call returns: no depth the heap could take for script code's.
        LuaHeap* heap = m_heap;
        heap->ScriptDepth = heap->CallDepth;
        LuaStatus status = m_collectorHeld
            ? ProtectedCallReleasing(L, argumentCount, resultCount, errorHandlerIndex)
            : L.PCall(argumentCount, resultCount, errorHandlerIndex);
        heap->ScriptDepth = -1;
        return status;
    }

    private LuaStatus ProtectedCallReleasing(LuaState L, int argumentCount, int resultCount, int errorHandlerIndex)
    {
        ReleaseCollector();
        LuaStatus status = L.PCall(argumentCount, resultCount, errorHandlerIndex);
        HoldCollector();
        return status;
    }

    internal readonly ref struct CollectorHold(LuaRuntime? holder)
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose() => holder?.ReleaseCollector();
    }
}
