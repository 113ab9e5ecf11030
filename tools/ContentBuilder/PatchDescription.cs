/*
 * Reads the patch settings that ContentBuild needs for a patch build, and reports a bad file as a
 * BuildException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuilder;

/// <summary>The patch folder's "patch.json": the later content version and the patch's script bundles (name to subfolder).</summary>
public sealed class PatchDescription
{
    public const string FileName = "patch.json";

    /// <summary>
    /// Stays 0 when the JSON leaves it out, which ContentBuild refuses unless the content's version
    /// is negative.
    /// </summary>
    [JsonInclude] public int contentVersion;

    [JsonInclude] public Dictionary<string, string> scriptBundles = new(StringComparer.Ordinal);

    public static PatchDescription Read(string path)
    {
        try
        {
            var description = JsonSerializer.Deserialize<PatchDescription>(File.ReadAllBytes(path), Json.Options)
                ?? throw new BuildException($"{path}: empty description.");
            // An explicit null in the JSON replaces the initial dictionary, so it is restored
            // here.
            description.scriptBundles ??= new(StringComparer.Ordinal);
            return description;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            throw new BuildException($"{path}: {e.Message}");
        }
    }
}
