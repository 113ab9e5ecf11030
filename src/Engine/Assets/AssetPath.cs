namespace Engine.Assets;

/// <summary>Rules for asset paths inside bundles: lower case, "/" separated, relative.</summary>
public static class AssetPath
{
    /// <summary>The canonical form under which an asset is stored and looked up.</summary>
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/').ToLowerInvariant();
    }

    public static string GetFileName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>True for a non-empty relative path whose segments are neither empty, "." nor "..".</summary>
    public static bool IsValid(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan(range);
            if (segment.Length == 0 || segment is "." or "..") return false;
        }
        return true;
    }
}
