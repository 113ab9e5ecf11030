using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// Keeps paths built from downloaded data or script arguments inside an allowed root: the path is resolved and
/// must lie under the root; ".." segments, rooted names and symbolic links that lead out are refused.
/// </summary>
public static class PathConfinement
{
    /// <summary>Where downloaded data and scripts may write: the data folder (the cache and log folders lie under it).</summary>
    public static IReadOnlyList<string> WritableRoots => [AppFolders.Data];

    /// <summary>Where they may read: the writable roots and the package folder.</summary>
    public static IReadOnlyList<string> ReadableRoots => [AppFolders.Data, AppFolders.Package];

    /// <summary>
    /// Combines <paramref name="root"/> with <paramref name="relativePath"/> and answers the resolved full path,
    /// or false when the relative path is rooted, holds a ".." segment, or resolves (through links too) outside the root.
    /// </summary>
    public static bool TryCombine(string root, string relativePath, out string fullPath)
    {
        fullPath = string.Empty;
        if (relativePath.Length == 0 || IsRooted(relativePath) || HasParentSegment(relativePath))
            return false;
        string rootFull = Path.GetFullPath(root);
        string candidate = Path.GetFullPath(Path.Combine(rootFull, relativePath));
        if (!IsUnder(rootFull, candidate) || LinksOut(rootFull, candidate))
            return false;
        fullPath = candidate;
        return true;
    }

    /// <summary>
    /// Whether the full path <paramref name="path"/> lies under one of <paramref name="roots"/>, holds no ".."
    /// segment and passes no symbolic link that leads out of that root.
    /// </summary>
    public static bool IsConfined(string path, IEnumerable<string> roots)
    {
        if (path.Length == 0 || !Path.IsPathRooted(path) || HasParentSegment(path))
            return false;
        string candidate = Path.GetFullPath(path);
        foreach (string root in roots)
        {
            if (string.IsNullOrEmpty(root))
                continue;
            string rootFull = Path.GetFullPath(root);
            if (IsUnder(rootFull, candidate) && !LinksOut(rootFull, candidate))
                return true;
        }
        return false;
    }

    private static bool IsRooted(string path) =>
        Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || (path.Length > 1 && path[1] == ':');

    private static bool HasParentSegment(string path)
    {
        foreach (string segment in path.Split('/', '\\'))
        {
            if (segment == "..")
                return true;
        }
        return false;
    }

    private static bool IsUnder(string rootFull, string candidate)
    {
        string root = Path.TrimEndingDirectorySeparator(rootFull);
        return candidate.Length > root.Length
            && candidate.StartsWith(root, StringComparison.Ordinal)
            && candidate[root.Length] == Path.DirectorySeparatorChar;
    }

    // Walks the existing components below the root; a link among them must resolve inside the root.
    private static bool LinksOut(string rootFull, string candidate)
    {
        string root = Path.TrimEndingDirectorySeparator(rootFull);
        string[] segments = candidate[(root.Length + 1)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        foreach (string segment in segments)
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists && info.LinkTarget is null)
                return false;
            if (info.LinkTarget is null)
                continue;
            FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !IsUnder(root, Path.GetFullPath(target.FullName)))
                return true;
        }
        return false;
    }
}
