using System.Text;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Reads a JSON text into a tree of plain values: objects become string-keyed dictionaries (a repeated key keeps
/// its last value), arrays lists, whole numbers that fit 64-bit integers, other numbers doubles, and strings,
/// booleans and nulls themselves. Callers look members up by name and tell a missing member from a null one.
/// </summary>
public static class JsonTree
{
    private const int MaxDepth = 256;

    /// <summary>The tree of <paramref name="text"/>; throws <see cref="JsonException"/> when the text is not one JSON value.</summary>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read())
            throw new JsonException("The text holds no JSON value.");
        object? value = ReadValue(ref reader);
        if (reader.Read())
            throw new JsonException($"Unexpected {reader.TokenType} after the JSON value.");
        return value;
    }

    /// <summary>Like <see cref="Parse"/>, without throwing: false and null when the text is not JSON.</summary>
    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (text is null)
            return false;
        try
        {
            value = Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // A string or name whose escapes make no valid UTF-16 text (a lone surrogate such as "\udc37") is no JSON text
    // this reader hands on: the reader's own InvalidOperationException becomes the parse error.
    private static string Text(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("A string is not valid UTF-16 text: " + e.Message, e);
        }
    }

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = Text(ref reader);
                    reader.Read();
                    members[name] = ReadValue(ref reader);
                }
                return members;
            case JsonTokenType.StartArray:
                var items = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader));
                return items;
            case JsonTokenType.String:
                return Text(ref reader);
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out long whole))
                    return whole;
                return reader.GetDouble();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException($"Unexpected {reader.TokenType}.");
        }
    }
}
