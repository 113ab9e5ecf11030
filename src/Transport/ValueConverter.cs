/*
 * Convert tries its answers in a fixed order: the value itself, the nil rule, TryConvertNumber,
 * TryConvertCollection, and at last an InvalidCastException. The two Try methods return false to
 * pass a value on, but throw themselves when a number does not fit or a map key is not text.
 * Nested values go through Inner, which calls back into ToDictionary and ToList, so a tree is
 * copied by recursion. The class holds no state.
 */
using com.zovn.msgpack;

namespace com.zovn;

/// <summary>
/// Converts a payload value to the type a reader asks for. The wire keeps no integer width, so any
/// integer or floating value converts to any numeric type whose range holds it. Maps and lists convert
/// to the plain collections callers use: a map to <c>Dictionary&lt;object, object&gt;</c> (or
/// <c>Dictionary&lt;string, object&gt;</c> when every key is text), a list to <c>object[]</c>. Such a
/// conversion copies the whole tree, keeping the order of every map and list, and turns the maps and
/// lists inside it into <c>Dictionary&lt;object, object&gt;</c> and <c>List&lt;object&gt;</c>, so the caller can
/// cast what it finds inside. A decoded list already is a <c>List&lt;object&gt;</c> and is returned as it is,
/// like every value that has the asked type. Nothing else converts.
/// </summary>
internal static class ValueConverter
{
    public static T Convert<T>(object? value)
    {
        // A null never matches this test, whatever T is, so nil always reaches the next check.
        // With T as object every other value returns here, and a PayloadMap then stays a
        // PayloadMap.
        if (value is T same)
            return same;
        if (value is null)
        {
            // True for reference types and for nullable value types: nil read as string gives
            // null, nil read as int throws.
            if (default(T) is null)
                return default!;
            throw new InvalidCastException("A nil value cannot be read as " + typeof(T).Name + ".");
        }
        if (TryConvertNumber(value, out T converted) || TryConvertCollection(value, out converted))
            return converted;
        throw new InvalidCastException("A " + value.GetType().Name + " value cannot be read as " + typeof(T).Name + ".");
    }

    private static bool TryConvertCollection<T>(object value, out T result)
    {
        result = default!;
        Type target = typeof(T);
        // The target must be exactly one of these types. An interface that PayloadMap itself
        // implements was already served by the type test in Convert.
        object? converted = value switch
        {
            PayloadMap map when target == typeof(Dictionary<object, object>) => ToDictionary(map),
            PayloadMap map when target == typeof(Dictionary<string, object>) => ToTextKeyedDictionary(map),
            List<object?> list when target == typeof(object[]) => ToArray(list),
            _ => null,
        };
        if (converted is null)
            return false;
        result = (T)converted;
        return true;
    }

    private static Dictionary<object, object> ToDictionary(PayloadMap map)
    {
        var copy = new Dictionary<object, object>(map.Count);
        // Only values pass through Inner; keys are carried over as the same objects.
        foreach ((object key, object? value) in map)
            copy.Add(key, Inner(value)!);
        return copy;
    }

    private static Dictionary<string, object> ToTextKeyedDictionary(PayloadMap map)
    {
        var copy = new Dictionary<string, object>(map.Count, StringComparer.Ordinal);
        foreach ((object key, object? value) in map)
        {
            // One key that is not text refuses the whole map, while an empty map converts to an
            // empty dictionary. Only this outer level gets text keys: a nested map becomes a
            // Dictionary<object, object> even if its keys are all text.
            if (key is not string text)
                throw new InvalidCastException("A map with the " + key.GetType().Name + " key " + key + " cannot be read as a map of text keys.");
            copy.Add(text, Inner(value)!);
        }
        return copy;
    }

    /// <summary>
    /// Used for lists below the top level; the outermost list goes through ToArray instead.
    /// </summary>
    private static List<object> ToList(List<object?> list)
    {
        var copy = new List<object>(list.Count);
        foreach (object? item in list)
            copy.Add(Inner(item)!);
        return copy;
    }

    private static object[] ToArray(List<object?> list)
    {
        var copy = new object[list.Count];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = Inner(list[i])!;
        return copy;
    }

    /// <summary>
    /// Nil and scalar values fall to the last arm and are kept as they are. The recursion goes as
    /// deep as the payload is nested.
    /// </summary>
    private static object? Inner(object? value) => value switch
    {
        PayloadMap map => ToDictionary(map),
        List<object?> list => ToList(list),
        _ => value,
    };

    private static bool TryConvertNumber<T>(object value, out T result)
    {
        result = default!;
        // Int128 holds the whole range of both long and ulong, so one variable and one range check
        // serve all eight integer types.
        Int128 integer;
        double floating;
        bool isInteger;
        switch (value)
        {
            case sbyte v: integer = v; isInteger = true; floating = 0; break;
            case byte v: integer = v; isInteger = true; floating = 0; break;
            case short v: integer = v; isInteger = true; floating = 0; break;
            case ushort v: integer = v; isInteger = true; floating = 0; break;
            case int v: integer = v; isInteger = true; floating = 0; break;
            case uint v: integer = v; isInteger = true; floating = 0; break;
            case long v: integer = v; isInteger = true; floating = 0; break;
            case ulong v: integer = v; isInteger = true; floating = 0; break;
            case float v: floating = v; isInteger = false; integer = 0; break;
            case double v: floating = v; isInteger = false; integer = 0; break;
            case decimal v: floating = (double)v; isInteger = false; integer = 0; break;
            default: return false;
        }

        Type target = typeof(T);
        if (target == typeof(double) || target == typeof(float) || target == typeof(decimal))
        {
            // The range check comes before the narrowing casts because a double too large for
            // float would otherwise become infinity: 1e39 throws instead. NaN and infinities pass
            // the check; float can hold them, while the cast to decimal throws an
            // OverflowException of its own.
            double number = isInteger ? (double)integer : floating;
            if (target == typeof(double))
                result = (T)(object)number;
            else if (target == typeof(float))
                result = (T)(object)checked((float)CheckRange(number, float.MinValue, float.MaxValue));
            else
                result = (T)(object)(decimal)CheckRange(number, (double)decimal.MinValue, (double)decimal.MaxValue);
            return true;
        }

        if (!isInteger)
        {
            // 3.0 goes on as 3 and 3.5 is refused. Infinity needs its own test because it equals
            // its own floor.
            if (double.IsNaN(floating) || double.IsInfinity(floating) || Math.Floor(floating) != floating)
                throw new InvalidCastException("The value " + floating + " has no exact integer form.");
            // A coarse guard ahead of the Int128 cast. A value such as 1e30 passes here and is
            // refused by CheckRange below.
            if (floating < -1.8e38 || floating > 1.8e38)
                throw new OverflowException("The value " + floating + " is outside the range of " + target.Name + ".");
            integer = (Int128)floating;
        }

        // Checking before the cast makes 300 read as byte throw rather than wrap to 44. The inner
        // cast matters too: unboxing to T works only if the boxed value has exactly that type.
        if (target == typeof(int)) result = (T)(object)(int)CheckRange(integer, int.MinValue, int.MaxValue);
        else if (target == typeof(long)) result = (T)(object)(long)CheckRange(integer, long.MinValue, long.MaxValue);
        else if (target == typeof(byte)) result = (T)(object)(byte)CheckRange(integer, byte.MinValue, byte.MaxValue);
        else if (target == typeof(uint)) result = (T)(object)(uint)CheckRange(integer, uint.MinValue, uint.MaxValue);
        else if (target == typeof(ulong)) result = (T)(object)(ulong)CheckRange(integer, ulong.MinValue, ulong.MaxValue);
        else if (target == typeof(short)) result = (T)(object)(short)CheckRange(integer, short.MinValue, short.MaxValue);
        else if (target == typeof(ushort)) result = (T)(object)(ushort)CheckRange(integer, ushort.MinValue, ushort.MaxValue);
        else if (target == typeof(sbyte)) result = (T)(object)(sbyte)CheckRange(integer, sbyte.MinValue, sbyte.MaxValue);
        else return false;
        return true;
    }

    /// <summary>
    /// Both bounds are inclusive, and the value comes back unchanged so that the call can sit
    /// inside the cast.
    /// </summary>
    private static Int128 CheckRange(Int128 value, Int128 min, Int128 max) =>
        value >= min && value <= max ? value : throw new OverflowException("The value " + value + " is outside the range " + min + " to " + max + ".");

    /// <summary>
    /// NaN fails every ordered comparison, so without its own test it would be reported as out of
    /// range.
    /// </summary>
    private static double CheckRange(double value, double min, double max) =>
        double.IsNaN(value) || double.IsInfinity(value) || (value >= min && value <= max)
            ? value
            : throw new OverflowException("The value " + value + " is outside the range " + min + " to " + max + ".");
}
