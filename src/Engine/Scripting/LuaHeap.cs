using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// The Lua heap's limit: LuaJIT's own allocator stays in place, wrapped by one that counts the bytes in
/// use and refuses to grow past <see cref="Limit"/>. LuaJIT turns a refused allocation into the script
/// error "not enough memory", which only a script may see: raised under .NET frames it would end the
/// process. So an allocation is refused only while script code is running (the innermost frame is a
/// protected call from .NET, not a .NET function called from Lua); what .NET pushes past the limit is
/// granted and the call it belongs to fails afterwards (<see cref="LuaCallableTable"/>).
/// </summary>
/// <remarks>
/// The block lives in native memory because LuaJIT passes it back to the allocator on every allocation.
/// Nothing on a call path that cannot take a GC transition may allocate: LuaJIT calls this allocator,
/// which is managed code, so the entry points marked <see cref="SuppressGCTransitionAttribute"/> are only
/// those that never grow the heap (pushes fit in the stack room asked for with lua_checkstack).
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaHeap
{
    private nint m_allocator;
    private void* m_allocatorData;
    private nint m_state;
    private long m_bytes;

    /// <summary>The most bytes the scripts may have in use.</summary>
    public long Limit;

    /// <summary>Script calls into .NET currently on the stack.</summary>
    public int CallDepth;

    /// <summary>
    /// The <see cref="CallDepth"/> at which script code is the innermost code running; any other value
    /// (-1) while .NET code is. Protected calls from .NET set it, calls into .NET give back the caller's.
    /// </summary>
    public int ScriptDepth;

    public readonly long Bytes => m_bytes;

    public readonly bool IsOverLimit => m_bytes > Limit;

    /// <summary>Puts the counting allocator under <paramref name="L"/>; the block is freed with <see cref="Free"/> after lua_close.</summary>
    public static LuaHeap* Install(LuaState L, long limit)
    {
        var heap = (LuaHeap*)NativeMemory.AllocZeroed((nuint)sizeof(LuaHeap));
        void* data;
        heap->m_allocator = NativeMethods.lua_getallocf(L.Handle, &data);
        heap->m_allocatorData = data;
        heap->m_state = L.Handle;
        heap->m_bytes = L.GarbageCollect(LuaGC.Count) * 1024L + L.GarbageCollect(LuaGC.CountBytes);
        heap->Limit = limit;
        heap->ScriptDepth = -1;
        NativeMethods.lua_setallocf(L.Handle, &Allocate, heap);
        return heap;
    }

    public static void Free(LuaHeap* heap) => NativeMemory.Free(heap);

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void* Allocate(void* data, void* block, nuint oldSize, nuint newSize)
    {
        var heap = (LuaHeap*)data;
        if (newSize > oldSize && heap->m_bytes + (long)(newSize - oldSize) > heap->Limit && heap->ScriptDepth == heap->CallDepth)
        {
            heap->AskForCollection();
            return null;
        }
        var allocate = (delegate* unmanaged[SuppressGCTransition]<void*, void*, nuint, nuint, void*>)heap->m_allocator;
        void* result = allocate(heap->m_allocatorData, block, oldSize, newSize);
        if (result != null || newSize == 0)
            heap->m_bytes += (long)newSize - (long)oldSize;
        return result;
    }

    // LuaJIT has no emergency collection and its next cycle may be set beyond the limit: a refusal moves the
    // collector's next step to the next allocation, so the garbage goes before the scripts run out again.
    // A collector that is stopped (by a script, or inside a finaliser) is left stopped.
    public readonly void AskForCollection()
    {
        if (NativeMethods.lua_gc_control(m_state, (int)LuaGC.IsRunning, 0) != 0)
            NativeMethods.lua_gc_control(m_state, (int)LuaGC.Restart, 0);
    }
}
