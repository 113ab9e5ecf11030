using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>
/// What the services answer, from a JSON file: "version" (the version reply), "maintain_data", "fallback" (number
/// to the text of fallback file Web{n}.txt) and "devices" (the device service's reply; a JSON string there is sent
/// as the raw reply text, for replies that are not JSON). "{server}" in any text stands for the server's own base address.
/// </summary>
public sealed class DevServerSettings
{
    public const string ServerPlaceholder = "{server}";

    private readonly JsonObject m_root;

    private DevServerSettings(JsonObject root) => m_root = root;

    public static DevServerSettings Load(string? path) =>
        new(path is null ? new JsonObject() : JsonNode.Parse(File.ReadAllText(path)) as JsonObject
            ?? throw new InvalidDataException($"{path}: the settings are not a JSON object"));

    public static DevServerSettings FromJson(string json) =>
        new(JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("the settings are not a JSON object"));

    public string VersionReply(string server) => Section("version", server) ?? """{"code":0}""";

    public string MaintainReply(string server) => Section("maintain_data", server) ?? """{"code":1,"data":{}}""";

    public string DevicesReply(string server) =>
        m_root["devices"] is JsonValue raw && raw.TryGetValue(out string? text)
            ? text
            : Section("devices", server) ?? """{"level":2,"adjustleft":0,"adjustright":0}""";

    /// <summary>The text of fallback file <paramref name="number"/>, or null when the settings name none.</summary>
    public string? Fallback(int number, string server) =>
        m_root["fallback"]?[number.ToString(System.Globalization.CultureInfo.InvariantCulture)]?.GetValue<string>().Replace(ServerPlaceholder, server, StringComparison.Ordinal);

    private string? Section(string name, string server) =>
        m_root[name]?.ToJsonString().Replace(ServerPlaceholder, server, StringComparison.Ordinal);
}
