using System.Globalization;
using System.Reflection;

namespace Engine.Backend;

/// <summary>One public property or parameterless method of the options object, as the debug options panel lists it.</summary>
public sealed class DebugOption
{
    private readonly object m_target;
    private readonly PropertyInfo? m_property;
    private readonly MethodInfo? m_method;

    internal DebugOption(object target, PropertyInfo property)
    {
        m_target = target;
        m_property = property;
        Name = property.Name;
        Kind = KindOf(property.PropertyType);
        CanWrite = Kind != DebugOptionKind.Other && property.SetMethod is { IsPublic: true };
    }

    internal DebugOption(object target, MethodInfo method)
    {
        m_target = target;
        m_method = method;
        Name = method.Name;
        Kind = DebugOptionKind.Action;
    }

    public string Name { get; }

    public DebugOptionKind Kind { get; }

    /// <summary>Whether the panel can change the value (actions are pressed, not written).</summary>
    public bool CanWrite { get; }

    /// <summary>The property's current value; null for an action.</summary>
    public object? Value => m_property?.GetValue(m_target);

    /// <summary>The value as the panel writes it ("on"/"off", numbers in the invariant culture).</summary>
    public string ValueText => Value switch
    {
        null => Kind == DebugOptionKind.Action ? string.Empty : "null",
        bool b => b ? "on" : "off",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        object other => other.ToString() ?? string.Empty,
    };

    /// <summary>Runs the action; false when this option is not one or it failed (the failure is logged).</summary>
    public bool Press() => m_method is not null && Guard("pressing", () => m_method.Invoke(m_target, null));

    /// <summary>Writes a value typed as text; false when it does not parse or the option cannot be written.</summary>
    public bool Set(string text)
    {
        if (!CanWrite)
            return false;
        object? value = Kind switch
        {
            DebugOptionKind.Int when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => i,
            DebugOptionKind.Float when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) => f,
            DebugOptionKind.Bool when bool.TryParse(text, out bool b) => b,
            _ => null,
        };
        if (value is null)
        {
            EngineLog.Warning($"[debug options] \"{text}\" is not a value for {Name} ({Kind})");
            return false;
        }
        return Write(value);
    }

    /// <summary>Flips a bool option.</summary>
    public bool Toggle() => Kind == DebugOptionKind.Bool && CanWrite && Write(!(bool)Value!);

    /// <summary>Moves a number option one step (1, or 0.1 for a float) up or down.</summary>
    public bool Step(int direction) => CanWrite && Kind switch
    {
        DebugOptionKind.Int => Write((int)Value! + Math.Sign(direction)),
        DebugOptionKind.Float => Write((float)Math.Round((float)Value! + 0.1f * Math.Sign(direction), 3)),
        _ => false,
    };

    private bool Write(object value) => Guard("setting", () => m_property!.SetValue(m_target, value));

    // An option that throws is a bug of that option; the panel and the game go on.
    private bool Guard(string what, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            EngineLog.Exception(inner, $"[debug options] {what} {Name}");
            return false;
        }
    }

    private static DebugOptionKind KindOf(Type type) =>
        type == typeof(int) ? DebugOptionKind.Int
        : type == typeof(float) ? DebugOptionKind.Float
        : type == typeof(bool) ? DebugOptionKind.Bool
        : DebugOptionKind.Other;
}
