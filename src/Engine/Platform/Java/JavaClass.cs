namespace Engine.Platform.Java;

/// <summary>
/// A class of the Java side reached by name, with static methods called by name and boxed arguments (strings,
/// 32-bit integers for enumerations and integers, booleans, doubles, string arrays). Here the Java side is a
/// desktop stand-in: each class is a table of C# methods. A missing method or an argument of the wrong kind is
/// logged and answers the default value, as a failed call through a real bridge would.
/// </summary>
public abstract class JavaClass
{
    private readonly Dictionary<string, Func<object?[], object?>> m_methods = new(StringComparer.Ordinal);

    protected JavaClass(string name) => Name = name;

    /// <summary>The Java class name, such as "com.veltrane.sdk.marnu3d.VTAccountWrapper".</summary>
    public string Name { get; }

    /// <summary>The class of that name, or null when the Java side has none.</summary>
    public static JavaClass? Find(string name) => JavaClasses.Find(name);

    public object? CallStatic(string method, params object?[] args)
    {
        if (!m_methods.TryGetValue(method, out Func<object?[], object?>? body))
        {
            EngineLog.Error($"Java method {Name}.{method} does not exist");
            return null;
        }
        try
        {
            return body(args);
        }
        catch (JavaArgumentException e)
        {
            EngineLog.Error($"Java call {Name}.{method} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Calls a method with a result; the result type's default when the call fails.</summary>
    public T? CallStatic<T>(string method, params object?[] args) => CallStatic(method, args) is T result ? result : default;

    protected void Define(string method, Func<object?[], object?> body) => m_methods.Add(method, body);

    protected void Define(string method, Action<object?[]> body) => m_methods.Add(method, args =>
    {
        body(args);
        return null;
    });

    /// <summary>A string argument; Java passes null strings, read here as empty.</summary>
    protected static string Text(object?[] args, int index) =>
        index < args.Length && args[index] is null ? string.Empty : Argument<string>(args, index, "string");

    protected static int Int(object?[] args, int index) => Argument<int>(args, index, "int");

    protected static bool Flag(object?[] args, int index) => Argument<bool>(args, index, "boolean");

    protected static double Number(object?[] args, int index) => Argument<double>(args, index, "double");

    private static T Argument<T>(object?[] args, int index, string kind) =>
        index < args.Length && args[index] is T value
            ? value
            : throw new JavaArgumentException($"argument {index + 1} must be a {kind}, not {Describe(args, index)}");

    private static string Describe(object?[] args, int index) =>
        index >= args.Length ? "missing" : args[index]?.GetType().Name ?? "null";
}

/// <summary>An argument that does not fit the Java method's signature.</summary>
public sealed class JavaArgumentException(string message) : Exception(message);
