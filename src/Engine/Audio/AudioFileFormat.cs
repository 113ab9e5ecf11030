/*
 * Wraps content in a flat JSON object, with the envelope's two members beside the content's own
 * instead of around them. Write and Read share one set of options, so property names match in both
 * directions. Read checks the envelope before it deserializes the content.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Audio;

/// <summary>
/// The shared envelope of the two JSON audio files: a "format" name and a "version" in front of the content.
/// </summary>
internal static class AudioFileFormat
{
    public const string ProjectFormat = "veltrane-audio-project";
    public const string CueSheetFormat = "veltrane-cue-sheet";
    /// <summary>
    /// Read accepts exactly this number, so raising it makes existing files unreadable until they
    /// are rebuilt.
    /// </summary>
    public const int Version = 1;

    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    public static byte[] Write<T>(string format, T content)
    {
        JsonObject body = JsonSerializer.SerializeToNode(content, Options)!.AsObject();
        var root = new JsonObject { ["format"] = format, ["version"] = Version };
        // A JsonNode can have only one parent, so each value is detached from body before root
        // takes it. The loop runs over a copy because body shrinks meanwhile.
        foreach ((string key, JsonNode? value) in body.ToArray())
        {
            body.Remove(key);
            root[key] = value;
        }
        return JsonSerializer.SerializeToUtf8Bytes(root, Options);
    }

    public static T Read<T>(ReadOnlySpan<byte> bytes, string format, string what) where T : class
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes.ToArray());
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out JsonElement formatElement) || formatElement.GetString() != format)
                throw new AudioFormatException($"The {what} is not a \"{format}\" file.");
            if (!root.TryGetProperty("version", out JsonElement versionElement)
                || !versionElement.TryGetInt32(out int version) || version != Version)
                throw new AudioFormatException($"The {what} has a version this build cannot read (expected {Version}).");
            return root.Deserialize<T>(Options) ?? throw new AudioFormatException($"The {what} is empty.");
        }
        catch (JsonException e)
        {
            // Also reached when a member has the wrong JSON type. AudioEngine catches
            // AudioFormatException but not JsonException, so the conversion keeps a malformed file
            // a logged failure.
            throw new AudioFormatException($"The {what} is not valid JSON: {e.Message}", e);
        }
    }
}
