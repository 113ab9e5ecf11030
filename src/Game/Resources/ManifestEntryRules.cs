using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// What a version-list entry must look like before the index takes it. Entries name folders and files of the data
/// and package folders, so every list, the built-in one included, is checked before its names can reach a path:
/// relative subpaths without "." or "..", plain file names, checksum-like codes.
/// </summary>
internal static class ManifestEntryRules
{
    /// <summary>Whether the entry of list <paramref name="list"/> may be indexed; a refused one is logged with the reason.</summary>
    public static bool Accepts(string list, string subpath, string filename, string ext, string code)
    {
        string? fault = Check(subpath, filename, ext, code);
        if (fault is null) return true;
        Debuger.LogError($"Version list {list}: entry {subpath}/{filename} skipped: {fault}.");
        return false;
    }

    /// <summary>Null for a sound entry, otherwise what is wrong with it.</summary>
    public static string? Check(string subpath, string filename, string ext, string code)
    {
        if (string.IsNullOrEmpty(subpath) || subpath.StartsWith('/') || subpath.Contains('\\') || subpath.Contains('\0')) return "the subpath is empty or not relative";
        foreach (var segment in subpath.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return "the subpath has an empty, \".\" or \"..\" segment";
        }
        if (string.IsNullOrEmpty(filename) || filename.IndexOfAny(['/', '\\', '\0']) >= 0 || filename is "." or "..") return "the file name is empty or has separators";
        if (code.Length is < 16 or > 32 || !code.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')) return "the code is not 16 to 32 lower-case hex characters";
        if (ext.Length > 0 && (ext[0] != '.' || ext.Length == 1 || !ext[1..].All(char.IsAsciiLetterOrDigit))) return "the extension is not \".\" and letters or digits";
        foreach (var root in new[] { Application.DataFolder, Application.PackageFolder })
        {
            if (!PathConfinement.TryCombine(root, $"{subpath}/{filename}_{code}{ext}", out _)) return "the path leaves its folder";
        }
        return null;
    }
}
