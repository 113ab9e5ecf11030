using System.Reflection;

namespace Engine.Backend;

/// <summary>
/// What the debug options panel lists of one options object: its public instance properties (ints, floats and
/// bools editable, others shown) and its public parameterless methods as actions, each group in declaration order.
/// The panel drives it from the pointer and the keyboard; tests drive it directly.
/// </summary>
public sealed class DebugOptionsModel
{
    public DebugOptionsModel(object options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Target = options;
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        Type type = options.GetType();
        var properties = type.GetProperties(Public)
            .Where(p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken)
            .Select(p => new DebugOption(options, p));
        var actions = type.GetMethods(Public)
            .Where(m => m.DeclaringType != typeof(object) && !m.IsSpecialName && !m.IsGenericMethodDefinition
                && m.GetParameters().Length == 0 && m.ReturnType == typeof(void))
            .OrderBy(m => m.MetadataToken)
            .Select(m => new DebugOption(options, m));
        Options = [.. properties, .. actions];
    }

    public object Target { get; }

    public IReadOnlyList<DebugOption> Options { get; }

    public DebugOption? Find(string name) => Options.FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.Ordinal));

    /// <summary>The option called <paramref name="name"/>; an unknown name is the caller's mistake.</summary>
    public DebugOption this[string name] => Find(name) ?? throw new KeyNotFoundException($"no debug option \"{name}\"");
}
