using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// Thin, allocation-free view of one lua_State (the main state or a coroutine): one method per C API call,
/// with typed enums and UTF-8 text. Marshalling of .NET objects lives in <see cref="LuaRuntime"/>.
/// Nothing here raises a Lua error, so no call can unwind managed frames.
/// </summary>
public readonly unsafe struct LuaState(nint handle) : IEquatable<LuaState>
{
    public nint Handle { get; } = handle;

    // State
    public static LuaState NewState()
    {
        LuaJitLibrary.EnsureLoaded();
        return new LuaState(NativeMethods.luaL_newstate());
    }

    public void Close() => NativeMethods.lua_close(Handle);
    public void OpenLibs() => NativeMethods.luaL_openlibs(Handle);
    public int GarbageCollect(LuaGC what, int data = 0) => what is LuaGC.Stop or LuaGC.Restart or LuaGC.Count or LuaGC.CountBytes or LuaGC.IsRunning or LuaGC.SetPause
        ? NativeMethods.lua_gc_control(Handle, (int)what, data)
        : NativeMethods.lua_gc(Handle, (int)what, data);

    // Stack
    public int GetTop() => NativeMethods.lua_gettop(Handle);
    public void SetTop(int index) => NativeMethods.lua_settop(Handle, index);
    public void Pop(int count) => NativeMethods.lua_settop(Handle, -count - 1);
    public void PushValue(int index) => NativeMethods.lua_pushvalue(Handle, index);
    public void Remove(int index) => NativeMethods.lua_remove(Handle, index);
    public void Insert(int index) => NativeMethods.lua_insert(Handle, index);
    public void Replace(int index) => NativeMethods.lua_replace(Handle, index);
    public bool CheckStack(int extra) => NativeMethods.lua_checkstack(Handle, extra) != 0;

    /// <summary>A relative index turned into an absolute one, so later pushes do not move it.</summary>
    public int AbsIndex(int index) => index > 0 || index <= LuaRegistry.Index ? index : GetTop() + index + 1;

    // Reading
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaType Type(int index) => (LuaType)NativeMethods.lua_type(Handle, index);
    public bool IsNumber(int index) => NativeMethods.lua_isnumber(Handle, index) != 0;
    public bool IsNoneOrNil(int index) => Type(index) <= LuaType.Nil;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ToNumber(int index) => NativeMethods.lua_tonumber(Handle, index);
    public long ToInteger(int index) => NativeMethods.lua_tointeger(Handle, index);
    public bool ToBoolean(int index) => NativeMethods.lua_toboolean(Handle, index) != 0;
    public nuint ObjLen(int index) => NativeMethods.lua_objlen(Handle, index);
    public void* ToUserData(int index) => NativeMethods.lua_touserdata(Handle, index);
    public nint ToPointer(int index) => NativeMethods.lua_topointer(Handle, index);
    public LuaState ToThread(int index) => new(NativeMethods.lua_tothread(Handle, index));
    public bool RawEqual(int index1, int index2) => NativeMethods.lua_rawequal(Handle, index1, index2) != 0;

    /// <summary>
    /// The bytes of a string; empty span and false for anything else. Numbers are not converted: Lua would
    /// convert them in place, allocating in its heap (see <see cref="ToString(int)"/>).
    /// </summary>
    public bool TryGetBytes(int index, out ReadOnlySpan<byte> bytes)
    {
        if (Type(index) != LuaType.String)
        {
            bytes = default;
            return false;
        }
        byte* data = NativeMethods.lua_tolstring(Handle, index, out nuint length);
        if (data == null)
        {
            bytes = default;
            return false;
        }
        bytes = new ReadOnlySpan<byte>(data, checked((int)length));
        return true;
    }

    /// <summary>A string, or a number in Lua's text form (formatted here, the stack is left as it is); null otherwise.</summary>
    public string? ToString(int index) => Type(index) switch
    {
        LuaType.String => TryGetBytes(index, out var bytes) ? Encoding.UTF8.GetString(bytes) : null,
        LuaType.Number => LuaNumber.ToText(ToNumber(index)),
        _ => null,
    };

    /// <summary>The bytes of a string, or of a number's text form; null otherwise.</summary>
    public byte[]? ToBytes(int index) => Type(index) switch
    {
        LuaType.String => TryGetBytes(index, out var bytes) ? bytes.ToArray() : null,
        LuaType.Number => Encoding.UTF8.GetBytes(LuaNumber.ToText(ToNumber(index))),
        _ => null,
    };

    /// <summary>Whether the value can be a table key: a raw set with a nil or NaN key raises.</summary>
    public bool IsValidKey(int index) => Type(index) switch
    {
        LuaType.None or LuaType.Nil => false,
        LuaType.Number => !double.IsNaN(ToNumber(index)),
        _ => true,
    };

    public string TypeName(int index) => Type(index) switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserData => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        LuaType.UserData => "userdata",
        LuaType.Thread => "thread",
        _ => "unknown",
    };

    // Pushing
    public void PushNil() => NativeMethods.lua_pushnil(Handle);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNumber(double n) => NativeMethods.lua_pushnumber(Handle, n);
    public void PushInteger(long n) => NativeMethods.lua_pushinteger(Handle, (nint)n);
    public void PushBoolean(bool b) => NativeMethods.lua_pushboolean(Handle, b ? 1 : 0);
    public void PushLightUserData(void* p) => NativeMethods.lua_pushlightuserdata(Handle, p);

    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            NativeMethods.lua_pushlstring(Handle, p, (nuint)bytes.Length);
    }

    public void PushString(string? text)
    {
        if (text == null)
        {
            PushNil();
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            int length = Encoding.UTF8.GetBytes(text, buffer);
            PushBytes(buffer[..length]);
        }
        else
        {
            PushBytes(Encoding.UTF8.GetBytes(text));
        }
    }

    public void PushCClosure(delegate* unmanaged<nint, int> function, int upvalues) =>
        NativeMethods.lua_pushcclosure(Handle, function, upvalues);
    public void PushCClosure(nint function, int upvalues) => NativeMethods.lua_pushcclosure(Handle, function, upvalues);
    public void* NewUserData(int size) => NativeMethods.lua_newuserdata(Handle, (nuint)size);
    public void CreateTable(int arrayCount = 0, int recordCount = 0) => NativeMethods.lua_createtable(Handle, arrayCount, recordCount);

    // Tables
    public void GetTable(int index) => NativeMethods.lua_gettable(Handle, index);
    public void SetTable(int index) => NativeMethods.lua_settable(Handle, index);
    public void RawGet(int index) => NativeMethods.lua_rawget(Handle, index);
    public void RawGetInteger(int index, int n) => NativeMethods.lua_rawgeti(Handle, index, n);
    public void RawSet(int index) => NativeMethods.lua_rawset(Handle, index);
    public void RawSetInteger(int index, int n) => NativeMethods.lua_rawseti(Handle, index, n);
    public bool GetMetaTable(int index) => NativeMethods.lua_getmetatable(Handle, index) != 0;
    public void SetMetaTable(int index) => NativeMethods.lua_setmetatable(Handle, index);
    public bool Next(int index) => NativeMethods.lua_next(Handle, index) != 0;

    /// <param name="key">UTF-8 key; u8 literals carry the terminating zero the C API needs.</param>
    public void GetField(int index, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key)
            NativeMethods.lua_getfield(Handle, index, k);
    }

    public void SetField(int index, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key)
            NativeMethods.lua_setfield(Handle, index, k);
    }

    /// <summary>t[key] without metamethods, so it can never raise a Lua error.</summary>
    public void RawGetField(int index, string key)
    {
        index = AbsIndex(index);
        PushString(key);
        RawGet(index);
    }

    /// <summary>t[key] = top of stack (popped), without metamethods.</summary>
    public void RawSetField(int index, string key)
    {
        index = AbsIndex(index);
        PushString(key);
        Insert(-2);
        RawSet(index);
    }

    public void GetGlobal(string name) => RawGetField(LuaRegistry.Globals, name);
    public void SetGlobal(string name) => RawSetField(LuaRegistry.Globals, name);

    // Calls and chunks
    public LuaStatus PCall(int argumentCount, int resultCount, int errorHandlerIndex) =>
        (LuaStatus)NativeMethods.lua_pcall(Handle, argumentCount, resultCount, errorHandlerIndex);

    /// <summary>Compiles a text chunk; binary (precompiled) chunks are refused with an error, never loaded.</summary>
    public LuaStatus LoadBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        int max = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        Span<byte> name = max <= 512 ? stackalloc byte[max] : new byte[max];
        int length = Encoding.UTF8.GetBytes(chunkName, name);
        name[length] = 0;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* mode = "t"u8)
            return (LuaStatus)NativeMethods.luaL_loadbufferx(Handle, c, (nuint)chunk.Length, n, mode);
    }

    public int Ref(int table = LuaRegistry.Index) => NativeMethods.luaL_ref(Handle, table);
    public void Unref(int reference, int table = LuaRegistry.Index) => NativeMethods.luaL_unref(Handle, table, reference);

    public bool Equals(LuaState other) => Handle == other.Handle;
    public override bool Equals(object? obj) => obj is LuaState other && Equals(other);
    public override int GetHashCode() => Handle.GetHashCode();
    public static bool operator ==(LuaState a, LuaState b) => a.Handle == b.Handle;
    public static bool operator !=(LuaState a, LuaState b) => a.Handle != b.Handle;
}
