using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Which fields make up a behaviour's (or a nested record's) serialised state: public instance
/// fields, except [NonSerialized], read-only and compiler-made ones, and fields marked
/// <see cref="SerializeFieldAttribute"/> (also the backing field of an auto-property marked
/// <c>[field: SerializeField]</c>, stored under the property's name), declared on the type or its
/// bases below the engine types.
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static FieldInfo[] Of(Type type) => s_fields.GetOrAdd(type, Collect);

    /// <summary>The name a field is stored under: its own, or its property's for an auto-property's backing field.</summary>
    public static string NameOf(FieldInfo field)
    {
        string name = field.Name;
        return name.StartsWith('<') && name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 1 and var end ? name[1..end] : name;
    }

    /// <summary>
    /// Values copied as they are and read by the asset JSON converters: value types, strings and ease curves
    /// (immutable, so a copy may share one).
    /// </summary>
    public static bool IsPlain(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
        || type == typeof(Engine.Tween.EaseCurve);

    public static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Records are plain classes or structs with a parameterless constructor; engine objects are references, never records.</summary>
    public static bool IsRecord(Type type) =>
        !IsPlain(type) && ElementType(type) is null && !typeof(EngineObject).IsAssignableFrom(type) && type != typeof(Transform) && !typeof(Delegate).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(EngineObject) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute))) continue;
                bool marked = field.IsDefined(typeof(SerializeFieldAttribute));
                if (!marked && (!field.IsPublic || field.IsInitOnly || field.IsDefined(typeof(CompilerGeneratedAttribute)))) continue;
                fields.Add(field);
            }
        }
        return fields.ToArray();
    }
}
