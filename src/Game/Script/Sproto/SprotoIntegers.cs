using System.Globalization;
using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// How sproto's 64-bit integers cross into and out of scripts: every integer the module reads or pushes
/// goes through here, in the binding's representation of 64-bit values (a number while it is exact in a
/// double, a boxed integer beyond that; numbers, boxes and decimal text are accepted back).
/// </summary>
internal static class SprotoIntegers
{
    private const double TwoTo63 = 9223372036854775808.0;

    public static void Push(LuaRuntime runtime, LuaState L, long value) => LuaConvert.PushInt64(runtime, L, value);

    /// <summary>
    /// A number (truncated toward zero, as LuaJIT converts to integers), a boxed integer or a numeric text;
    /// false for anything else and for values outside the 64-bit range.
    /// </summary>
    public static bool TryRead(LuaRuntime runtime, LuaState L, int index, out long value)
    {
        value = 0;
        LuaType type = L.Type(index);
        if (type == LuaType.UserData)
        {
            bool boxed = runtime.TryGetBoxedInteger(L, index, out ulong bits, out bool isUnsigned) && !isUnsigned;
            value = boxed ? (long)bits : 0;
            return boxed;
        }
        if (type == LuaType.String
            && long.TryParse(L.ToString(index), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return true;
        if (type != LuaType.Number && !(type == LuaType.String && L.IsNumber(index)))
            return false;
        return TryTruncate(L.ToNumber(index), out value);
    }

    /// <summary>A double truncated toward zero, when it lies inside the 64-bit range.</summary>
    public static bool TryTruncate(double number, out long value)
    {
        number = Math.Truncate(number);
        bool inRange = number >= -TwoTo63 && number < TwoTo63;
        value = inRange ? (long)number : 0;
        return inRange;
    }
}
