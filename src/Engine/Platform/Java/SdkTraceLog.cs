using System.Text.Json;
using Engine.Json;
using Engine.Storage;

namespace Engine.Platform.Java;

/// <summary>
/// Where the desktop SDK's analytics and attribution calls go: one JSON line per call (time, Java class, method,
/// event, channel, parameters) appended to "analytics/traces.jsonl" in the data folder.
/// </summary>
public static class SdkTraceLog
{
    public const string RelativePath = "analytics/traces.jsonl";

    private static readonly object s_lock = new();

    public static string FilePath => Path.Combine(AppFolders.Data, RelativePath);

    public static void Append(string javaClass, string method, string? eventName, int? channel, IReadOnlyList<object?> parameters)
    {
        string line = JsonText.Object(writer =>
        {
            writer.WriteString("time", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("class", javaClass);
            writer.WriteString("method", method);
            WriteOptional(writer, "event", eventName);
            if (channel is { } value)
                writer.WriteNumber("channel", value);
            else
                writer.WriteNull("channel");
            writer.WriteStartArray("parameters");
            foreach (object? parameter in parameters)
                JsonText.WriteValue(writer, parameter);
            writer.WriteEndArray();
        });
        try
        {
            lock (s_lock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"analytics trace not written to \"{FilePath}\": {e.Message}");
        }
    }

    private static void WriteOptional(Utf8JsonWriter writer, string name, string? value)
    {
        if (value is null)
            writer.WriteNull(name);
        else
            writer.WriteString(name, value);
    }
}
