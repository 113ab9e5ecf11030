/*
 * Serves package reads by turning each relative name into a checked full path through Resolve,
 * which gives null for a refused name. The existence test, load and copy then look for the file on
 * disk, so a refused name and an absent file end in the same false or null. IO and access errors
 * during a load or copy are logged and end that way too.
 */
using Engine.Scene;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// Desktop stand-in of the package file helper: the package is a plain folder beside the executable. Names that
/// are rooted, climb with "..", or lead out of the folder through a link are treated as missing.
/// </summary>
public sealed class PackageFolderFileHelper : IPackageFileHelper
{
    private readonly string? m_root;

    /// <summary>Reads the package folder the host configured, whenever it is asked.</summary>
    public PackageFolderFileHelper()
    {
    }

    public PackageFolderFileHelper(string root)
    {
        // Made absolute once, so a later change of working directory does not move a relative
        // root.
        m_root = Path.GetFullPath(root);
    }

    private string Root => m_root ?? Path.GetFullPath(AppFolders.Package);

    public bool IsAssetExist(string path) => Resolve(path) is { } full && File.Exists(full);

    public byte[]? LoadFile(string path)
    {
        string? full = Resolve(path);
        if (full is null || !File.Exists(full))
            return null;
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"package file {path}: {e.Message}");
            return null;
        }
    }

    public bool CopyFileTo(string path, string destination)
    {
        string? full = Resolve(path);
        if (full is null || !File.Exists(full))
            return false;
        try
        {
            AtomicFile.Write(destination, copy =>
            {
                using var source = File.OpenRead(full);
                source.CopyTo(copy);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"package file {path} to {destination}: {e.Message}");
            return false;
        }
    }

    public string GetObbPath() => Path.Combine(Application.DataFolder, "obb");

    private string? Resolve(string path)
    {
        // Splitting on both separators refuses "a\..\b" on every system, while a name like "a..b"
        // passes.
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
            return null;
        string packageRoot = Root;
        string full = Path.GetFullPath(Path.Combine(packageRoot, path));
        // The trailing separator ends the prefix at a folder boundary: "/app/package/" does not
        // match "/app/package2/x".
        string root = Path.TrimEndingDirectorySeparator(packageRoot) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            return null;
        // Walks from the file up to the package folder's direct children; the package folder's own
        // path is shorter than root, so it may itself be a link.
        for (string? current = full; current is not null && current.Length >= root.Length; current = Path.GetDirectoryName(current))
        {
            var entry = new FileInfo(current);
            if (entry.LinkTarget is null)
                continue;
            // Chained links are followed to the end, and a final target inside the folder is
            // accepted.
            FileSystemInfo? target = entry.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !Path.GetFullPath(target.FullName).StartsWith(root, StringComparison.Ordinal))
                return null;
        }
        return full;
    }
}
