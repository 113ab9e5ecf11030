using System.Globalization;
using System.Text.Json;

namespace Veltrane.GameFramework;

/// <summary>
/// A version reply read whole before anything of it is applied: a reply that does not read (bad JSON, "code" not
/// 1, no "appVersion", a number that is not one) raises from <see cref="Read"/> and changes nothing.
/// </summary>
internal sealed class VersionReply
{
    public string AppVersion = string.Empty;
    public bool ForceUpdate;
    public string UpdateContent = string.Empty;
    public bool Switch;
    public string AppleStoreUrl = string.Empty;
    public string GoogleStoreUrl = string.Empty;
    public int ResVersion;
    public string HotFixUrl = string.Empty;
    public string HotFixUrlOrigin = string.Empty;

    /// <summary>Whether "maintain_data" was an object (the notice can show only then).</summary>
    public bool MaintainIsObject;

    /// <summary>The notice fields, or null when "maintain_data" was neither an object nor absent (the old ones stay).</summary>
    public MaintainData? Maintain;

    /// <summary>The "address:port" entries, or null when "ip" was neither an array nor absent (the old ones stay).</summary>
    public string[]? Servers;

    public sealed record MaintainData(string Title, string Content, long CountDown);

    public static VersionReply Read(string json)
    {
        using var document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || Integer(Member(root, "code")) != 1)
            throw new FormatException("the reply's \"code\" is not 1");
        JsonElement data = Member(root, "data");
        if (data.ValueKind != JsonValueKind.Object || Member(data, "appVersion").ValueKind == JsonValueKind.Undefined)
            throw new FormatException("the reply has no \"data\".\"appVersion\"");

        var reply = new VersionReply { AppVersion = Text(Member(data, "appVersion")) };
        reply.ForceUpdate = HotFixConfig.CheckAppUpdate(reply.AppVersion);
        reply.UpdateContent = Text(Member(data, "update_content"));
        reply.Switch = Integer(Member(data, "switch")) == 1;
        reply.AppleStoreUrl = Text(Member(data, "AppleStoreUrl"));
        reply.GoogleStoreUrl = Text(Member(data, "GoogleStoreUrl"));
        JsonElement hotFix = Member(data, "hotFix");
        reply.ResVersion = checked((int)Integer(Member(hotFix, "resVersion")));
        reply.HotFixUrl = Text(Member(hotFix, "url"));
        reply.HotFixUrlOrigin = Text(Member(hotFix, "url_origin"));

        JsonElement maintain = Member(data, "maintain_data");
        reply.MaintainIsObject = maintain.ValueKind == JsonValueKind.Object;
        if (reply.MaintainIsObject || maintain.ValueKind == JsonValueKind.Undefined)
            reply.Maintain = new MaintainData(Text(Member(maintain, "title")), Text(Member(maintain, "content")), Integer(Member(maintain, "countdown")));

        JsonElement ip = Member(data, "ip");
        if (ip.ValueKind == JsonValueKind.Array)
            reply.Servers = ip.EnumerateArray().Select(Text).ToArray();
        else if (ip.ValueKind == JsonValueKind.Undefined)
            reply.Servers = [];
        return reply;
    }

    /// <summary>The member, or an undefined element when the value is no object or has no such member.</summary>
    private static JsonElement Member(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) ? value : default;

    private static string Text(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString()!,
        JsonValueKind.Undefined or JsonValueKind.Null => string.Empty,
        _ => element.GetRawText(),
    };

    /// <summary>An integer given as a number or as digits; 0 when absent.</summary>
    private static long Integer(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Undefined or JsonValueKind.Null => 0,
        JsonValueKind.Number => element.GetInt64(),
        JsonValueKind.String => long.Parse(element.GetString()!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
        _ => throw new FormatException($"{element.GetRawText()} is not an integer"),
    };
}
