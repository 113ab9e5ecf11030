using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Resources built into the package (the built-in version list, configuration data assets,
/// stand-by templates). They live in one container file in the package folder, opened on
/// first use, and are looked up by their path without extension ("version", "config").
/// Plain records may also lie as loose JSON files in "builtin/{path}.json" of the package
/// folder (development packages and tests); the container file wins.
/// </summary>
public static class BuiltinResources
{
    /// <summary>Bundle name of the built-in resource file; the file is this name plus the bundle suffix.</summary>
    public const string BundleName = "resources";

    public const string FileName = BundleName + ".marnu3d";

    /// <summary>Folder of loose built-in records in the package folder.</summary>
    public const string FolderName = "builtin";

    private static AssetBundle? s_bundle;
    private static string? s_openedFrom;

    /// <summary>The package folder the file is read from; the host's package folder unless set.</summary>
    public static string PackageFolder { get; set; } = "";

    private static string Folder => PackageFolder.Length > 0 ? PackageFolder : Storage.AppFolders.Package;

    /// <summary>The resource, or null when the package has none of that path and type.</summary>
    public static Asset? Load(string path, Type type) => Open()?.LoadAssetOrNull(path, type);

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>Reads on a worker; the request's asset is null when the resource is missing.</summary>
    public static AssetReadRequest LoadAsync(string path, Type type)
    {
        var bundle = Open();
        return bundle is null ? new AssetReadRequest(path, null) : bundle.LoadAssetAsync(path, type);
    }

    /// <summary>
    /// The record of a built-in data asset read into a plain type, for configuration that is read before
    /// the asset system is needed for anything else; null when missing or malformed, with what is wrong in
    /// <paramref name="error"/> for the caller to log (it knows what the record's absence means).
    /// </summary>
    public static T? LoadData<T>(string path, out string? error) where T : class
    {
        error = null;
        try
        {
            if (Open()?.ReadRecord<T>(path) is { } record) return record;
            string loose = System.IO.Path.Combine(Folder, FolderName, path + ".json");
            if (File.Exists(loose))
                return JsonSerializer.Deserialize<T>(File.ReadAllBytes(loose), AssetJson.Options) ?? throw new BundleFormatException($"{loose}: the record is null.");
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or JsonException)
        {
            error = $"the built-in data asset \"{path}\" cannot be read: {e.Message}";
            return null;
        }
        error = $"the built-in data asset \"{path}\" is missing from the package ({Folder})";
        return null;
    }

    public static bool Exists(string path) => Open()?.Contains(path) ?? false;

    /// <summary>Closes the file and makes its assets inert; the next use opens it again.</summary>
    public static void Reset()
    {
        s_bundle?.Unload(true);
        s_bundle = null;
        s_openedFrom = null;
    }

    /// <summary>The container file, or null when the package has none (a damaged one is logged).</summary>
    private static AssetBundle? Open()
    {
        string file = System.IO.Path.Combine(Folder, FileName);
        if (s_bundle is { IsUnloaded: false } && s_openedFrom == file) return s_bundle;
        Reset();
        if (!File.Exists(file)) return null;
        try
        {
            s_bundle = AssetBundle.LoadFromFile(file, BundleFiller.Length(BundleName));
            s_openedFrom = file;
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message);
        }
        return s_bundle;
    }
}
