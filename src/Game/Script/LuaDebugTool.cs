/*
 * Turns an object into a flat list of LuaValueInfo records by reflection, one level deep.
 * getUserDataInfo picks one of three views from the runtime type: array elements, indexed elements
 * of a generic type with Count and Item, or public properties followed by public fields. Each view
 * ends in Record, which formats the value and asks checkIsValue whether it is more than inline
 * text.
 */
using System.Collections;
using System.Reflection;

namespace Veltrane.GameFramework;

/// <summary>Lists what an object holds, for the scripts' own debug views.</summary>
public static class LuaDebugTool
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Needs a non-null obj. A null element throws and no list is returned, while a null property
    /// or field becomes a Null record.
    /// </summary>
    public static List<LuaValueInfo> getUserDataInfo(object obj)
    {
        var infos = new List<LuaValueInfo>();
        Type type = obj.GetType();
        if (obj is Array array)
        {
            for (int i = 0; i < array.Length; i++)
                infos.Add(Element(i, array.GetValue(i)));
            return infos;
        }
        // The type itself must be generic: a List of int is read by index, but a non-generic class
        // derived from it falls through to the member listing.
        if (type.IsGenericType && type.GetProperty("Count") is { } countProperty && type.GetProperty("Item") is { } item)
        {
            int count = Convert.ToInt32(countProperty.GetValue(obj), System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < count; i++)
                infos.Add(Element(i, item.GetValue(obj, [i])));
            return infos;
        }
        foreach (PropertyInfo property in type.GetProperties(Members))
        {
            // Indexers need arguments, and a property listed for its public setter may have a
            // private getter.
            if (property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true })
                continue;
            object? value;
            try
            {
                value = property.GetValue(property.GetMethod.IsStatic ? null : obj);
            }
            catch (TargetInvocationException)
            {
                // Reflection wraps a getter's exception, so one failing property shows as Null and
                // the rest are still listed.
                value = null;
            }
            infos.Add(Record(property.Name, value));
        }
        foreach (FieldInfo field in type.GetFields(Members))
            infos.Add(Record(field.Name, field.GetValue(field.IsStatic ? null : obj)));
        return infos;
    }

    /// <summary>False for booleans, characters, numbers, text and enumerations (shown inline), true for everything else.</summary>
    public static bool checkIsValue(Type type) =>
        !(type == typeof(bool) || type == typeof(char) || type == typeof(decimal) || type == typeof(string)
          || type.IsEnum || type == typeof(float) || type == typeof(double)
          || type == typeof(sbyte) || type == typeof(byte) || type == typeof(short) || type == typeof(ushort)
          || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong));

    // Elements of arrays and lists must be present: an absent one is an error for the calling script.
    private static LuaValueInfo Element(int index, object? value) =>
        value == null
            ? throw new InvalidOperationException($"element [{index}] is null")
            : Record("[" + index + "]", value);

    /// <summary>
    /// An int 5 gives System.Int32, "5" and isValue false.
    /// </summary>
    private static LuaValueInfo Record(string name, object? value) => value == null
        ? new LuaValueInfo { name = name, valueType = " ", valueStr = "Null", isValue = false }
        : new LuaValueInfo
        {
            name = name,
            valueType = value.GetType().ToString(),
            valueStr = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
            isValue = checkIsValue(value.GetType()),
        };
}
