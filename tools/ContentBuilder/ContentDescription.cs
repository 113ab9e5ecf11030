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

/// <summary>One bundle: its name, the asset paths it holds (globs relative to "assets/") and how it is delivered.</summary>
public sealed class BundleDescription
{
    [JsonInclude] public string name = "";
    [JsonInclude] public string[] assets = [];

    /// <summary>"builtin" (in the package), "split" (fetched later) or "patch" (a hot update).</summary>
    [JsonInclude] public string delivery = Delivery.BuiltIn;

    /// <summary>Download order of split content, lower first.</summary>
    [JsonInclude] public byte priority;

    /// <summary>Content-group tags of split content.</summary>
    [JsonInclude] public int[]? flags;
}

public static class Delivery
{
    public const string BuiltIn = "builtin";
    public const string Split = "split";
    public const string Patch = "patch";
}
