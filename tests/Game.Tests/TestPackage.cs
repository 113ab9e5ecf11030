using Engine.Assets;

namespace Veltrane.GameFramework.Tests;

/// <summary>What a test package carries besides its content.</summary>
internal static class TestPackage
{
    /// <summary>Writes the loose build configuration of the package (a container's own "config" wins); answers its path.</summary>
    public static string WriteConfig(string packageFolder, ReleaseType release)
    {
        string folder = Path.Combine(packageFolder, BuiltinResources.FolderName);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, ConfigData.AssetName + ".json");
        File.WriteAllText(path, $"{{ \"Release\": {(int)release} }}");
        return path;
    }
}
