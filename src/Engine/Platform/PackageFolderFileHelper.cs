using Engine.Scene;

namespace Engine.Platform;

/// <summary>
/// Desktop stand-in of the package file helper: the package is a plain folder beside the executable. Names that
/// are rooted, climb with "..", or lead out of the folder through a link are treated as missing.
/// </summary>
public sealed class PackageFolderFileHelper : IPackageFileHelper
{
    private readonly string m_root;

    public PackageFolderFileHelper(string root)
    {
        m_root = Path.GetFullPath(root);
    }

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
        string temp = destination + ".copy.tmp";
        try
        {
            File.Copy(full, temp, overwrite: true);
            File.Move(temp, destination, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"package file {path} to {destination}: {e.Message}");
            File.Delete(temp);
            return false;
        }
    }

    public string GetObbPath() => Path.Combine(Application.DataFolder, "obb");

    private string? Resolve(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
            return null;
        string full = Path.GetFullPath(Path.Combine(m_root, path));
        string root = Path.TrimEndingDirectorySeparator(m_root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            return null;
        for (string? current = full; current is not null && current.Length >= root.Length; current = Path.GetDirectoryName(current))
        {
            FileSystemInfo? target = new FileInfo(current).ResolveLinkTarget(returnFinalTarget: true);
            if (target is not null && !Path.GetFullPath(target.FullName).StartsWith(root, StringComparison.Ordinal))
                return null;
        }
        return full;
    }
}
