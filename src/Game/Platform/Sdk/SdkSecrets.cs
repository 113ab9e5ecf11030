using System.Text.Json;
using Engine.Json;

namespace veltrane;

/// <summary>
/// Keeps secrets out of the SDK's log lines: values of members named like tokens, keys, passwords, signatures,
/// receipts or purchase data become "***", also inside members whose text is itself JSON (a session inside a
/// login answer, white space before it or not). A text that is not JSON is not shown at all, only its length;
/// so is a member text that starts like JSON but does not read as JSON, since its secrets cannot be found.
/// </summary>
internal static class SdkSecrets
{
    public const string Mask = "***";

    private static readonly string[] s_secretWords = ["token", "key", "password", "secret", "signature", "receipt", "purchasedata"];

    public static bool IsSecretName(string name)
    {
        string folded = name.Replace("_", string.Empty, StringComparison.Ordinal).ToLowerInvariant();
        return s_secretWords.Any(word => folded.Contains(word, StringComparison.Ordinal));
    }

    public static string Redact(string? text)
    {
        if (text is null)
            return "null";
        if (!JsonTree.TryParse(text, out object? tree))
            return $"(not JSON, {text.Length} characters)";
        return JsonText.Write(writer => Write(writer, tree));
    }

    private static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case Dictionary<string, object?> members:
                writer.WriteStartObject();
                foreach ((string name, object? member) in members)
                {
                    writer.WritePropertyName(name);
                    if (IsSecretName(name) && member is not null)
                        writer.WriteStringValue(Mask);
                    else
                        Write(writer, member);
                }
                writer.WriteEndObject();
                break;
            case List<object?> items:
                writer.WriteStartArray();
                foreach (object? item in items)
                    Write(writer, item);
                writer.WriteEndArray();
                break;
            case string text when LooksLikeJson(text):
                writer.WriteStringValue(Redact(text));
                break;
            default:
                JsonText.WriteValue(writer, value);
                break;
        }
    }

    private static bool LooksLikeJson(string text) => text.AsSpan().TrimStart() is [ '{' or '[', ..];
}
