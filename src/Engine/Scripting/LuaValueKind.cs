using System.Numerics;
using Engine.Mathematics;

namespace Engine.Scripting;

/// <summary>The value types that cross into Lua as tables with their own metatable.</summary>
public enum LuaValueKind
{
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
}

internal static class LuaValueKinds
{
    internal static readonly LuaValueKind[] All = Enum.GetValues<LuaValueKind>();

    internal static Type TypeOf(LuaValueKind kind) => kind switch
    {
        LuaValueKind.Vector2 => typeof(Vector2),
        LuaValueKind.Vector3 => typeof(Vector3),
        LuaValueKind.Vector4 => typeof(Vector4),
        LuaValueKind.Quaternion => typeof(Quaternion),
        LuaValueKind.Color => typeof(Color),
        _ => typeof(Rect),
    };

    internal static LuaValueKind? KindOf(Type type)
    {
        foreach (LuaValueKind kind in All)
            if (TypeOf(kind) == type)
                return kind;
        return null;
    }
}

/// <summary>The fields of the value-type tables, whose key strings the runtime keeps referenced.</summary>
internal enum LuaValueField
{
    X,
    Y,
    Z,
    W,
    R,
    G,
    B,
    A,
    Width,
    Height,
}
