using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using com.zovn.msgpack;
using Engine.Scene;
using Engine.Scripting;
using Engine.Widgets;

namespace Veltrane.Bench.Lua;

/// <summary>
/// The limit each comparison is held to: lua_CFunctions written by hand against the raw state, doing the
/// same work as the bound members (read the arguments, call, push the result).
/// </summary>
public static unsafe class HandWrittenFunctions
{
    internal static int VectorMetaRef;

    // The runtime whose identity cache the functions that take or give objects go through.
    private static LuaRuntime? s_runtime;

    public static void Register(LuaState L)
    {
        L.PushCClosure(&Work, 0);
        L.SetGlobal("raw_work");
        L.PushCClosure(&MakeVector, 0);
        L.SetGlobal("raw_vector");
        L.PushCClosure(&Unpack, 0);
        L.SetGlobal("raw_unpack");
        L.GetGlobal("Vector3");
        VectorMetaRef = L.Ref();
    }

    /// <summary>The node-extension peers read object handles through the runtime, as any hand-written binding would.</summary>
    public static void RegisterNodeFunctions(LuaRuntime runtime)
    {
        s_runtime = runtime;
        LuaState L = runtime.State;
        L.PushCClosure(&SetLocalPositionX, 0);
        L.SetGlobal("raw_set_local_position_x");
        L.PushCClosure(&GetRectSize, 0);
        L.SetGlobal("raw_get_rect_size");
    }

    /// <summary>The script facade's peers: a node search and a digest.</summary>
    public static void RegisterFacadeFunctions(LuaRuntime runtime)
    {
        s_runtime = runtime;
        LuaState L = runtime.State;
        L.PushCClosure(&FindChild, 0);
        L.SetGlobal("raw_find_child");
        L.PushCClosure(&Md5, 0);
        L.SetGlobal("raw_md5");
        L.PushCClosure(&SetMaterialFloat, 0);
        L.SetGlobal("raw_set_material_float");
        L.PushCClosure(&GetSeatPosition, 0);
        L.SetGlobal("raw_get_seat_position");
    }

    /// <summary>A side and an index in; the seat looked up in the formation and pushed as a vector table.</summary>
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetSeatPosition(nint handle)
    {
        var L = new LuaState(handle);
        bool isAtk = L.ToBoolean(1);
        int index = (int)L.ToNumber(2);
        PushVector(L, GameFramework.FormationManager.Instance.GetSeatPosition(isAtk, index));
        return 1;
    }

    /// <summary>A material, a property name and a number in; the property set, as the facade does for a live material.</summary>
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetMaterialFloat(nint handle)
    {
        var L = new LuaState(handle);
        var material = s_runtime!.ToObject(L, 1) as Engine.Rendering.Material;
        L.TryGetBytes(2, out var name);
        float value = (float)L.ToNumber(3);
        if (material is { IsDestroyed: false })
            material.SetFloat(Encoding.UTF8.GetString(name), value);
        return 0;
    }

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetLocalPositionX(nint handle)
    {
        var L = new LuaState(handle);
        var t = (Transform)s_runtime!.ToObject(L, 1)!;
        float x = (float)L.ToNumber(2);
        t.LocalPosition = t.LocalPosition with { X = x };
        return 0;
    }

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetRectSize(nint handle)
    {
        var L = new LuaState(handle);
        var rect = (RectTransform)s_runtime!.ToObject(L, 1)!;
        var size = rect.Rect.Size;
        L.PushNumber(size.X);
        L.PushNumber(size.Y);
        return 2;
    }

    /// <summary>One msgpack map decoded by the transport's reader and pushed key by key, with no checks.</summary>
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Unpack(nint handle)
    {
        var L = new LuaState(handle);
        L.TryGetBytes(1, out var bytes);
        var map = (IDictionary<object, object?>)MsgUnpacker.Unpack(bytes.ToArray(), 0, out _)!;
        L.CreateTable(0, map.Count);
        foreach (var (key, value) in map)
        {
            L.PushString((string)key);
            switch (value)
            {
                case string s: L.PushString(s); break;
                case bool b: L.PushBoolean(b); break;
                case double d: L.PushNumber(d); break;
                default: L.PushNumber(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
            L.RawSet(-3);
        }
        return 1;
    }

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Work(nint handle)
    {
        var L = new LuaState(handle);
        double a = L.ToNumber(1);
        double b = L.ToNumber(2);
        L.TryGetBytes(3, out var bytes);
        L.PushNumber(BenchTarget.Work(a, b, Encoding.UTF8.GetString(bytes)));
        return 1;
    }

    /// <summary>A node and a name in, the direct child of that name out, through the runtime's identity cache.</summary>
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int FindChild(nint handle)
    {
        var L = new LuaState(handle);
        var parent = s_runtime!.ToObject(L, 1) as Engine.Scene.Node;
        L.TryGetBytes(2, out var name);
        s_runtime.PushObject(L, GameFramework.LuaHelper.FindChildFromName(parent, Encoding.UTF8.GetString(name)));
        return 1;
    }

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Md5(nint handle)
    {
        var L = new LuaState(handle);
        L.TryGetBytes(1, out var text);
        L.PushString(GameFramework.MD5Helper.GetMd5(Encoding.UTF8.GetString(text)));
        return 1;
    }

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int MakeVector(nint handle)
    {
        var L = new LuaState(handle);
        PushVector(L, BenchTarget.MakeVector());
        return 1;
    }

    /// <summary>A vector table with the scripts' vector metatable, pushed field by field.</summary>
    private static void PushVector(LuaState L, System.Numerics.Vector3 v)
    {
        L.CreateTable(0, 3);
        L.PushNumber(v.X); L.SetField(-2, "x"u8);
        L.PushNumber(v.Y); L.SetField(-2, "y"u8);
        L.PushNumber(v.Z); L.SetField(-2, "z"u8);
        L.RawGetInteger(LuaRegistry.Index, VectorMetaRef);
        L.SetMetaTable(-2);
    }

    /// <summary>C# calling a Lua function by hand: push the function and two numbers, pcall, read the number.</summary>
    public static double CallFunction(LuaState L, int functionRef, double a, double b)
    {
        L.RawGetInteger(LuaRegistry.Index, functionRef);
        L.PushNumber(a);
        L.PushNumber(b);
        L.PCall(2, 1, 0);
        double result = L.ToNumber(-1);
        L.Pop(1);
        return result;
    }
}
