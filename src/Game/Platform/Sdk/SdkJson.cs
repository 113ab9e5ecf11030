using System.Text.Json;
using Engine.Json;

namespace veltrane;

/// <summary>
/// Typed reads of the SDK's JSON texts. A missing member or one of another kind throws (a callback text that is
/// not what its name promises is a fault of the Java side, and the callers decide what that costs).
/// </summary>
internal static class SdkJson
{
    /// <summary>The members of an object text; throws <see cref="FormatException"/> for a text that is not one.</summary>
    public static Dictionary<string, object?> ParseObject(string? text) =>
        Parse(text) as Dictionary<string, object?> ?? throw new FormatException("the text is not a JSON object");

    /// <summary>The elements of an array text; throws <see cref="FormatException"/> for a text that is not one.</summary>
    public static List<object?> ParseArray(string? text) =>
        Parse(text) as List<object?> ?? throw new FormatException("the text is not a JSON array");

    public static string Text(this Dictionary<string, object?> members, string key) => Member<string>(members, key);

    public static long Long(this Dictionary<string, object?> members, string key) => Member<long>(members, key);

    public static int Int(this Dictionary<string, object?> members, string key) => checked((int)members.Long(key));

    public static bool Flag(this Dictionary<string, object?> members, string key) => Member<bool>(members, key);

    public static List<object?> List(this Dictionary<string, object?> members, string key) => Member<List<object?>>(members, key);

    /// <summary>The text member when it is present and a text; null otherwise.</summary>
    public static string? OptionalText(this Dictionary<string, object?> members, string key) =>
        members.GetValueOrDefault(key) as string;

    public static Dictionary<string, object?> AsObject(object? element) =>
        element as Dictionary<string, object?> ?? throw new FormatException("the element is not a JSON object");

    private static object? Parse(string? text)
    {
        try
        {
            return JsonTree.Parse(text ?? throw new FormatException("the text is null"));
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static T Member<T>(Dictionary<string, object?> members, string key)
    {
        if (!members.TryGetValue(key, out object? value))
            throw new KeyNotFoundException($"the member \"{key}\" is missing");
        return value is T typed ? typed : throw new InvalidCastException($"the member \"{key}\" is {Kind(value)}, not {typeof(T).Name}");
    }

    private static string Kind(object? value) => value switch
    {
        null => "null",
        string => "a text",
        long or double => "a number",
        bool => "a flag",
        List<object?> => "an array",
        _ => "an object",
    };
}
