using System.Text.Json;
using Engine.Storage;

namespace Engine.Assets;

/// <summary>
/// Data assets built into the package: "builtin/{name}.json" in the package folder, read into a record of
/// public fields. A missing or malformed asset gives null with an error in the log.
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = "builtin";

    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T? LoadData<T>(string name) where T : class
    {
        string path = Path.Combine(AppFolders.Package, FolderName, name + ".json");
        if (!File.Exists(path))
        {
            EngineLog.Error($"The built-in data asset \"{name}\" is missing ({path}).");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllBytes(path), s_options);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"The built-in data asset \"{name}\" is malformed: {e.Message}");
            return null;
        }
    }
}
