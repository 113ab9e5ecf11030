using System.Text;
using Engine;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// Files. Paths come from the scripts, so each is confined before use: writes, deletes and listings to the data
/// folder (the cache and log folders lie under it), reads also to the package folder. A refused path is a script
/// error that names it.
/// </summary>
public static partial class LuaHelper
{
    private const string LuaSourceExtension = ".lua";

    /// <summary>The plain file test on the path itself: a file of the read-only package folder reads as missing.</summary>
    public static bool IsFileExist(string path) => !FileHelper.IsPackagePath(Readable(path)) && File.Exists(path);

    /// <summary>Deletes the folder and everything below it.</summary>
    public static void DeleteFolder(string dir) => FileHelper.DeleteDirectory(Writable(dir));

    public static void DeleteFile(string path) => FileHelper.DeleteFile(Writable(path));

    /// <summary>Creates the folder that will hold the file at <paramref name="path"/>.</summary>
    public static void CreateDirectoryFromFile(string path) => FileHelper.CreateDirectoryFromFile(Writable(path));

    public static void SaveTextToFile(string str, string path) => FileHelper.SaveTextToFile(str, Writable(path));

    /// <summary>Every file below <paramref name="dir"/> ending with <paramref name="suffix"/>, folder by folder.</summary>
    public static List<string> GetAllFiles(string dir, string suffix) => FileHelper.GetAllChildFiles(Listable(dir), suffix, null);

    /// <summary>All bytes of the file, or nothing when it does not exist or cannot be read.</summary>
    public static byte[]? ReadBytesFromFile(string path) => FileHelper.ReadBytesFromFile(Readable(path));

    public static void SaveBytesToFile(byte[] bytes, string path) => FileHelper.SaveBytesToFile(bytes, Writable(path));

    /// <summary>Writes <paramref name="text"/> to a new time-stamped file of the log folder, named after <paramref name="title"/>.</summary>
    public static void WriteLog(string title, string text) => FileHelper.WriteLog(title, text);

    /// <summary>
    /// The script sources below the data folder's <paramref name="path"/> written after <paramref name="serverTime"/>
    /// (Unix seconds), for development builds: their paths below the folder, without ".lua" and with the separators
    /// written as dots, joined with ","; the empty text when none is newer.
    /// </summary>
    public static string GetModifyLuaFile(double serverTime, string path)
    {
        var folder = new DirectoryInfo(Listable(AppFolders.Data + path));
        var names = new StringBuilder();
        if (folder.Exists)
            CollectModifiedSources(folder, Path.TrimEndingDirectorySeparator(folder.FullName).Length + 1, serverTime, names);
        return names.ToString();
    }

    // Entries in the order the file system lists them; a sub-folder is searched at its place. Links are not followed.
    private static void CollectModifiedSources(DirectoryInfo folder, int prefixLength, double serverTime, StringBuilder names)
    {
        try
        {
            foreach (FileSystemInfo entry in folder.EnumerateFileSystemInfos())
            {
                if (entry is DirectoryInfo sub)
                {
                    if (sub.LinkTarget is null)
                        CollectModifiedSources(sub, prefixLength, serverTime, names);
                    continue;
                }
                if (!entry.Name.EndsWith(LuaSourceExtension, StringComparison.Ordinal)
                    || new DateTimeOffset(entry.LastWriteTimeUtc).ToUnixTimeSeconds() <= serverTime)
                    continue;
                string relative = entry.FullName[prefixLength..^LuaSourceExtension.Length];
                if (names.Length > 0)
                    names.Append(',');
                names.Append(relative.Replace('\\', '.').Replace(Path.DirectorySeparatorChar, '.'));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message);
        }
    }

    private static string Readable(string path) => Confined(path, PathConfinement.ReadableRoots, "outside the data and package folders");

    /// <summary>A path that the load module searches below the data and package folders: not rooted, no "..".</summary>
    private static string BelowReadable(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
            throw new UnauthorizedAccessException($"Path refused (it leaves the data and package folders): {path}");
        return path;
    }

    private static string Writable(string path) => Confined(path, PathConfinement.WritableRoots, "outside the data folder");

    /// <summary>A folder to list: the data folder itself or one below it.</summary>
    private static string Listable(string dir) => IsDataFolder(dir) ? dir : Writable(dir);

    private static bool IsDataFolder(string dir) =>
        Path.IsPathRooted(dir) && string.Equals(
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)),
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppFolders.Data)),
            StringComparison.Ordinal);

    private static string Confined(string path, IReadOnlyList<string> roots, string where)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!PathConfinement.IsConfined(path, roots))
            throw new UnauthorizedAccessException($"Path refused ({where}): {path}");
        return path;
    }
}
