namespace Engine.Scripting;

/// <summary>
/// What a .NET function returns to Lua, which picks its Lua wrapper. A function returning exactly one
/// value type pushes that value's numbers flat and its wrapper builds the table inside Lua, where
/// table construction is a few instructions instead of a handful of C API calls.
/// </summary>
internal enum LuaResults
{
    None,
    One,
    Two,
    Any,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
}

internal static class LuaResultShapes
{
    internal const int Count = (int)LuaResults.Rect + 1;

    internal static bool IsFlat(LuaResults shape) => shape >= LuaResults.Vector2;

    internal static string WrapperName(LuaResults shape) => shape switch
    {
        LuaResults.None => "wrap0",
        LuaResults.One => "wrap1",
        LuaResults.Two => "wrap2",
        LuaResults.Any => "wrap",
        _ => "wrap" + shape,
    };

    /// <summary>The shape of a member returning <paramref name="type"/> and <paramref name="extra"/> out or ref values.</summary>
    internal static LuaResults Of(Type type, int extra)
    {
        int count = (type == typeof(void) ? 0 : 1) + extra;
        if (count == 1 && extra == 0 && LuaValueKinds.KindOf(type) is { } kind)
            return LuaResults.Vector2 + (int)kind;
        return count switch
        {
            0 => LuaResults.None,
            1 => LuaResults.One,
            2 => LuaResults.Two,
            _ => LuaResults.Any,
        };
    }

    /// <summary>The shape that serves members of both shapes.</summary>
    internal static LuaResults Combine(LuaResults a, LuaResults b)
    {
        if (a == b)
            return a;
        // None and One share wrap1 (a missing value reads as nil); any other pair may differ in count, so wrap keeps it exact.
        if (a <= LuaResults.One && b <= LuaResults.One)
            return LuaResults.One;
        return LuaResults.Any;
    }
}
