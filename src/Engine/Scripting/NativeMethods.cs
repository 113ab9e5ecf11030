using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// Raw entry points of LuaJIT (Lua 5.1 C API), one per exported function. Entry points marked
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate in the Lua heap nor run metamethods,
/// so they can never re-enter managed code (the heap's allocator included, see <see cref="LuaHeap"/>):
/// their pushes stay within the stack room asked for before. Everything else takes the normal transition.
/// </summary>
internal static unsafe class NativeMethods
{
    internal const string LibraryName = "libluajit-5.1.so.2";

    // State
    [DllImport(LibraryName)] internal static extern nint luaL_newstate();
    [DllImport(LibraryName)] internal static extern void lua_close(nint L);
    [DllImport(LibraryName)] internal static extern void luaL_openlibs(nint L);
    [DllImport(LibraryName)] internal static extern nint lua_getallocf(nint L, void** data);
    [DllImport(LibraryName)] internal static extern void lua_setallocf(nint L, delegate* unmanaged<void*, void*, nuint, nuint, void*> allocate, void* data);
    /// <remarks>A collection or step runs finalizers, which may call back into managed code and may raise.</remarks>
    [DllImport(LibraryName)] internal static extern int lua_gc(nint L, int what, int data);
    /// <remarks>Only for options that neither collect nor run anything (stop, restart, count, is-running, set-pause).</remarks>
    [DllImport(LibraryName, EntryPoint = "lua_gc"), SuppressGCTransition] internal static extern int lua_gc_control(nint L, int what, int data);

    // Stack
    [DllImport(LibraryName), SuppressGCTransition] internal static extern int lua_gettop(nint L);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_settop(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_pushvalue(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_remove(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_insert(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_replace(nint L, int index);
    /// <remarks>Growing the stack never runs a collection step, but it allocates: the allocator is managed code.</remarks>
    [DllImport(LibraryName)] internal static extern int lua_checkstack(nint L, int extra);

    // Reading
    [DllImport(LibraryName), SuppressGCTransition] internal static extern int lua_type(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern int lua_isnumber(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern double lua_tonumber(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern nint lua_tointeger(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern int lua_toboolean(nint L, int index);
    /// <remarks>Converts numbers to strings in place, which allocates: no GC-transition suppression.</remarks>
    [DllImport(LibraryName)] internal static extern byte* lua_tolstring(nint L, int index, out nuint length);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern nuint lua_objlen(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void* lua_touserdata(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern nint lua_topointer(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern nint lua_tothread(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern int lua_rawequal(nint L, int index1, int index2);

    // Pushing
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_pushnil(nint L);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_pushnumber(nint L, double n);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_pushinteger(nint L, nint n);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_pushboolean(nint L, int b);
    /// <remarks>Interning the pointer's upper bits may allocate a segment of LuaJIT's light userdata map.</remarks>
    [DllImport(LibraryName)] internal static extern void lua_pushlightuserdata(nint L, void* p);
    [DllImport(LibraryName)] internal static extern void lua_pushlstring(nint L, byte* s, nuint length);
    [DllImport(LibraryName)] internal static extern void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int upvalues);
    [DllImport(LibraryName)] internal static extern void lua_pushcclosure(nint L, nint fn, int upvalues);
    [DllImport(LibraryName)] internal static extern void* lua_newuserdata(nint L, nuint size);
    [DllImport(LibraryName)] internal static extern void lua_createtable(nint L, int narr, int nrec);

    // Tables
    [DllImport(LibraryName)] internal static extern void lua_gettable(nint L, int index);
    [DllImport(LibraryName)] internal static extern void lua_getfield(nint L, int index, byte* key);
    [DllImport(LibraryName)] internal static extern void lua_settable(nint L, int index);
    [DllImport(LibraryName)] internal static extern void lua_setfield(nint L, int index, byte* key);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_rawget(nint L, int index);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern void lua_rawgeti(nint L, int index, int n);
    [DllImport(LibraryName)] internal static extern void lua_rawset(nint L, int index);
    [DllImport(LibraryName)] internal static extern void lua_rawseti(nint L, int index, int n);
    [DllImport(LibraryName), SuppressGCTransition] internal static extern int lua_getmetatable(nint L, int index);
    [DllImport(LibraryName)] internal static extern int lua_setmetatable(nint L, int index);
    [DllImport(LibraryName)] internal static extern int lua_next(nint L, int index);

    // Calls and chunks
    [DllImport(LibraryName)] internal static extern int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [DllImport(LibraryName)] internal static extern int luaL_loadbufferx(nint L, byte* buffer, nuint size, byte* name, byte* mode);
    [DllImport(LibraryName)] internal static extern int luaL_ref(nint L, int table);
    [DllImport(LibraryName)] internal static extern void luaL_unref(nint L, int table, int reference);
    [DllImport(LibraryName)] internal static extern int luaL_newmetatable(nint L, byte* name);
}
