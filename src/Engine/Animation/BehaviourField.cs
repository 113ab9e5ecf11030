using System.Reflection;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// A float field or property of a behaviour, by the behaviour's type name (its own or a base type's) and the
/// member's name: public, or a private field marked <see cref="SerializeFieldAttribute"/>, as templates see them.
/// </summary>
public sealed record BehaviourField(string Behaviour, string Member)
{
    private static readonly Dictionary<(Type, string), Action<object, float>?> s_setters = [];

    /// <summary>Writes the value into the first behaviour of the node that has the field; false when none has it.</summary>
    public bool TrySet(Node node, float value)
    {
        foreach (Behaviour behaviour in node.Behaviours)
        {
            if (behaviour.IsDestroyed || !IsNamed(behaviour.GetType())) continue;
            if (Setter(behaviour.GetType()) is not { } set) continue;
            set(behaviour, value);
            return true;
        }
        return false;
    }

    private bool IsNamed(Type type)
    {
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            if (string.Equals(t.Name, Behaviour, StringComparison.Ordinal)) return true;
        return false;
    }

    private Action<object, float>? Setter(Type type)
    {
        if (s_setters.TryGetValue((type, Member), out var cached)) return cached;
        Action<object, float>? setter = null;
        for (Type? t = type; t is not null && setter is null; t = t.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            if (t.GetField(Member, Declared) is { FieldType: var ft } field && ft == typeof(float) && !field.IsInitOnly
                && (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute))))
                setter = (target, v) => field.SetValue(target, v);
            else if (t.GetProperty(Member, Declared) is { PropertyType: var pt } property && pt == typeof(float)
                && property.SetMethod is { IsPublic: true })
                setter = (target, v) => property.SetValue(target, v);
        }
        s_setters[(type, Member)] = setter;
        return setter;
    }
}
