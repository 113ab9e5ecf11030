using System.Globalization;
using System.Text.Json;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Names and paths of version lists and content files, and the manifest reader.</summary>
public static class AssetHelper
{
    /// <summary>Bytes to megabytes.</summary>
    public const float MB = 9.5367431640625e-07f;

    /// <summary>The per-entry callback of <see cref="ParseVersion"/>.</summary>
    public delegate void ProgressHandler(string subpath, string filename, string ext, string code, uint size, byte priority, byte[]? flags);

    public static float ToMB(uint bytes) => bytes * MB;

    public static float ToMB(long bytes) => bytes * MB;

    public static string GetVersionManifestName(string name, int version) =>
        VersionManifestPrefix(name) + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>What every content version's list <paramref name="name"/> of this build starts with; the version follows.</summary>
    public static string VersionManifestPrefix(string name) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_", name, ConfigData.Instance.Version, ConfigData.Instance.VersionCode);

    public static string GetVersionManifestName(string name) => GetVersionManifestName(name, HotFixConfig.resVersion);

    public static string GetVersionManifestPath(string name, int version) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Application.DataFolder, GetVersionManifestName(name, version));

    public static string GetVersionManifestPath(string name) => GetVersionManifestPath(name, HotFixConfig.resVersion);

    public static string GetPersistentDataPath(string subpath, string filename) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", Application.DataFolder, subpath, filename);

    public static string GetStreamingAssetsPath(string subpath, string filename) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", Application.PackageFolder, subpath, filename);

    /// <summary>The writable path when the file is there; else the package path (untested) when asked for; else "".</summary>
    public static string SearchFile(string subpath, string filename, bool includeStreamingAssets)
    {
        string persistent = GetPersistentDataPath(subpath, filename);
        if (File.Exists(persistent)) return persistent;
        return includeStreamingAssets ? GetStreamingAssetsPath(subpath, filename) : "";
    }

    /// <summary>
    /// Reads a version list, calling <paramref name="handler"/> per entry in document order; true when the
    /// whole list was read. Entries read before a fault stand.
    /// </summary>
    public static bool ParseVersion(string path, ProgressHandler handler)
    {
        try
        {
            string text = FileHelper.ReadTextFromFile(path, "");
            if (text.Length == 0) return false;
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var group in document.RootElement.EnumerateObject())
            {
                if (group.Value.ValueKind != JsonValueKind.Object) continue;
                foreach (var file in group.Value.EnumerateObject())
                {
                    if (file.Value.ValueKind != JsonValueKind.Object) return false;
                    var entry = file.Value;
                    handler(group.Name, file.Name, ReadText(entry, "ext"), ReadText(entry, "code"),
                        ReadSize(entry, group.Name, file.Name), (byte)ReadNumber(entry, "priority"), ReadFlags(entry));
                }
            }
            return true;
        }
        catch (Exception e)
        {
            // Any fault ends the reading; the caller keeps what was delivered before it.
            Debuger.LogError($"Version list {path} is not read past its fault: {e.Message}");
            return false;
        }
    }

    /// <summary>Add-or-update by file name: a new record takes subpath and ext; code, size, priority, flags and status REMOTE are always set.</summary>
    public static void AddAssetInfo(Dictionary<string, AssetDataInfo> table, string subpath, string filename, string ext, string code, uint size, byte priority, byte[]? flags)
    {
        if (!table.TryGetValue(filename, out var info))
        {
            info = new AssetDataInfo { subpath = subpath, filename = filename, ext = ext };
            table.Add(filename, info);
        }
        info.code = code;
        info.size = size;
        info.priority = priority;
        info.flags = flags;
        info.status = AssetStatus.REMOTE;
    }

    public static void AddAssetInfo(List<AssetDataInfo> list, string subpath, string filename, string ext, string code, uint size, byte priority, byte[]? flags) =>
        list.Add(new AssetDataInfo { subpath = subpath, filename = filename, ext = ext, code = code, size = size, priority = priority, flags = flags, status = AssetStatus.REMOTE });

    private static string ReadText(JsonElement entry, string key) =>
        entry.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";

    // A size is a byte count: a negative one must not turn into 4 GB through a cast.
    private static uint ReadSize(JsonElement entry, string subpath, string filename)
    {
        if (!entry.TryGetProperty("size", out var value) || value.ValueKind != JsonValueKind.Number) return 0;
        return value.TryGetUInt32(out uint size)
            ? size
            : throw new FormatException($"entry {subpath}/{filename} has the size {value.GetRawText()}, which is no byte count");
    }

    private static long ReadNumber(JsonElement entry, string key) =>
        entry.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetInt64() : 0;

    private static byte[]? ReadFlags(JsonElement entry)
    {
        if (!entry.TryGetProperty("flags", out var value) || value.ValueKind != JsonValueKind.Array) return null;
        var flags = new byte[value.GetArrayLength()];
        int i = 0;
        foreach (var flag in value.EnumerateArray()) flags[i++] = flag.GetByte();
        return flags;
    }
}
