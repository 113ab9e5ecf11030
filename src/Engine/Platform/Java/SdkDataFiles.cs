using Engine.Storage;

namespace Engine.Platform.Java;

/// <summary>The files the desktop SDK stand-in keeps in the data folder, each written whole or not at all.</summary>
internal static class SdkDataFiles
{
    public static string Folder => Path.Combine(AppFolders.Data, "sdk");

    public static string PathOf(string name) => Path.Combine(Folder, name);

    public static string? Read(string name)
    {
        try
        {
            string path = PathOf(name);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"SDK stand-in: \"{name}\" cannot be read: {e.Message}");
            return null;
        }
    }

    public static void Write(string name, string text)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllBytes(PathOf(name), System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"SDK stand-in: \"{name}\" cannot be written: {e.Message}");
        }
    }
}
