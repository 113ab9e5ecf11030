using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// Generates the kingdom described in content/terrain/ into the package's "terrain" folder and lists its four
/// data files in the built-in version list, so the client's asset index finds each of them by its name.
/// </summary>
internal static class TerrainContentCompiler
{
    public const string Subpath = "terrain";
    public const string FileExtension = ".bytes";

    public static void Write(string contentFolder, string packageFolder, JsonObject builtInList, Action<string, byte[]> writeFile)
    {
        string root = Path.Combine(contentFolder, Subpath);
        if (!Directory.Exists(root)) return;
        string[] maps = Directory.GetFiles(root, "*.json");
        if (maps.Length != 1)
            throw new BuildException($"{root}: one kingdom description (*.json) is needed, found {maps.Length}.");
        TerrainDescription description;
        try
        {
            description = JsonSerializer.Deserialize<TerrainDescription>(File.ReadAllBytes(maps[0]), Json.Options)
                ?? throw new BuildException($"{maps[0]}: the description is null.");
        }
        catch (JsonException e)
        {
            throw new BuildException($"{maps[0]}: {e.Message}");
        }
        if (builtInList[Subpath] is not JsonObject group) builtInList[Subpath] = group = new JsonObject();
        foreach ((string name, byte[] bytes) in TerrainGenerator.Generate(description, maps[0]))
        {
            string code = FileDigest.Of(bytes);
            writeFile(Path.Combine(packageFolder, Subpath, $"{name}_{code}{FileExtension}"), bytes);
            group[name] = new JsonObject { ["ext"] = FileExtension, ["code"] = code, ["size"] = bytes.Length };
        }
    }
}
