using System.Text.Json.Serialization;

namespace ContentBuilder;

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
