using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// Maps the type names written in content (behaviours of templates, data assets) to types.
/// A name is looked up among explicit registrations first, then as a full type name among the
/// loaded assemblies; only concrete types derived from the expected base are ever answered,
/// so content cannot make arbitrary types.
/// </summary>
public static class SerializedTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(string, Type), Type?> s_found = new();

    /// <summary>Registers a type under a name (its full name when none is given).</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract) throw new ArgumentException($"{type} is abstract and cannot be made from content.", nameof(type));
        s_registered[name ?? type.FullName!] = type;
    }

    public static void Register<T>(string? name = null) => Register(typeof(T), name);

    /// <summary>The concrete type named <paramref name="name"/> that derives from <paramref name="baseType"/>, or null.</summary>
    public static Type? Resolve(string name, Type baseType)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_registered.TryGetValue(name, out var type)) return IsUsable(type, baseType) ? type : null;
        return s_found.GetOrAdd((name, baseType), static key => Search(key.Item1, key.Item2));
    }

    private static Type? Search(string fullName, Type baseType)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type? type;
            try
            {
                type = assembly.GetType(fullName, throwOnError: false);
            }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException or ReflectionTypeLoadException)
            {
                continue;
            }
            if (type is not null && IsUsable(type, baseType)) return type;
        }
        return null;
    }

    private static bool IsUsable(Type type, Type baseType) =>
        baseType.IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null;
}
