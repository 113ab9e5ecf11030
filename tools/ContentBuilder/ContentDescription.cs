using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuilder;

/// <summary>The content folder's "content.json": build identity and how assets are grouped into bundles.</summary>
public sealed class ContentDescription
{
    public const string FileName = "content.json";

    [JsonInclude] public string version = "9.0";
    [JsonInclude] public string versionCode = "1";
    [JsonInclude] public int contentVersion = 1;

    /// <summary>Appended to the script bundle names ("_64" when the client runs LuaJIT in a 64-bit process).</summary>
    [JsonInclude] public string scriptSuffix = "";

    /// <summary>Script bundle name to the content subfolder its scripts come from.</summary>
    [JsonInclude] public Dictionary<string, string> scriptBundles = new(StringComparer.Ordinal);

    [JsonInclude] public BundleDescription[] bundles = [];

    public static ContentDescription Read(string path)
    {
        try
        {
            var description = JsonSerializer.Deserialize<ContentDescription>(File.ReadAllBytes(path), Json.Options)
                ?? throw new BuildException($"{path}: empty description.");
            description.bundles ??= [];
            description.scriptBundles ??= new(StringComparer.Ordinal);
            return description;
        }
        catch (JsonException e)
        {
            throw new BuildException($"{path}: {e.Message}");
        }
    }
}
