namespace com.zovn.common;

/// <summary>Entry points of the JSON reader.</summary>
public static class Json
{
    /// <summary>The root value; null for a JSON null or a text that ends before its root is complete.</summary>
    public static object? Parse(string text) => JsonParser.Create(text).Parse();

    /// <summary>The root object; any other root raises <see cref="JsonTypeException"/>.</summary>
    public static Dictionary<string, object?> ParseObject(string text) => JsonParser.Create(text).ParseObject();
}
