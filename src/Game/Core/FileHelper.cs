using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// The one facade through which the framework touches files. Paths inside the read-only package folder are
/// read through the host's package file helper (<see cref="AndroidHelper.FileHelper"/>); everything else uses
/// plain file calls. Writes of whole files are atomic (<see cref="AtomicFile"/>): a reader never sees half a file,
/// and the file keeps its permissions and links. Walks and deletes never follow symbolic links. Stateless; safe on any thread.
/// </summary>
public static class FileHelper
{
    /// <summary>Answers true for a file or folder to leave out of a copy.</summary>
    public delegate bool CopyFilter(string path);

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Folder of the time-stamped files of <see cref="WriteLog"/>.</summary>
    public static string LogPath => Application.DataFolder.StandardPath() + "/Logs";

    private static string PackageRoot => Application.PackageFolder.StandardPath().TrimEnd('/');

    // ---- package folder aware ----

    public static bool IsFileExist(string fullpath) =>
        IsPackagePath(fullpath) ? AndroidHelper.FileHelper.IsAssetExist(PackageRelativePath(fullpath)) : File.Exists(fullpath);

    /// <summary>All bytes of the file, or null when it does not exist or cannot be read.</summary>
    public static byte[]? ReadBytesFromFile(string path)
    {
        if (IsPackagePath(path))
            return AndroidHelper.FileHelper.LoadFile(PackageRelativePath(path));
        if (!File.Exists(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Copies a packaged file to a plain file, for readers that need to seek.</summary>
    public static bool CopyAssetsFileTo(string pathSrc, string pathDst)
    {
        CreateDirectoryFromFile(pathDst);
        return AndroidHelper.FileHelper.CopyFileTo(PackageRelativePath(pathSrc), pathDst);
    }

    /// <summary>The address of a file for a web request: package paths as they are, others as "file:///" + path.</summary>
    public static string GetFullPath(string path) =>
        IsPackagePath(path) ? path : StringBuilderPool.Get(0).AppendFormat(CultureInfo.InvariantCulture, "file:///{0}", path).Return();

    public static string ConvertArchName(LuaArchType arch, string name) => arch switch
    {
        LuaArchType.BIT_32 => name + "_32",
        LuaArchType.BIT_64 => name + "_64",
        _ => name,
    };

    internal static bool IsPackagePath(string path)
    {
        string root = PackageRoot;
        return root.Length > 0 && path.StandardPath().Contains(root, StringComparison.Ordinal);
    }

    internal static string PackageRelativePath(string path) =>
        path.StandardPath().Replace(PackageRoot + "/", string.Empty, StringComparison.Ordinal);

    // ---- writes ----

    /// <summary>Creates the folder of <paramref name="path"/>; a bare file name has none and is left alone.</summary>
    public static void CreateDirectoryFromFile(string path)
    {
        string normalised = path.StandardPath();
        int slash = normalised.LastIndexOf('/');
        if (slash > 0)
            Directory.CreateDirectory(normalised[..slash]);
    }

    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// Writes the file through a temporary file renamed over it. A failure to create the folder is raised;
    /// a failure to write is logged and the target keeps its previous content.
    /// </summary>
    public static void SaveBytesToFile(byte[] bytes, string path)
    {
        CreateDirectoryFromFile(path);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError(e.Message);
        }
    }

    public static void SaveTextToFile(string text, string path) => SaveBytesToFile(Utf8NoBom.GetBytes(text), path);

    /// <summary>Writes <paramref name="path"/>/<paramref name="fileName"/>, creating the folder; failures go to the engine log.</summary>
    public static void SaveBytesToFile(string path, string fileName, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(path);
            AtomicFile.WriteAllBytes(Path.Combine(path, fileName), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message);
        }
    }

    public static void SaveTextToFile(string path, string fileName, string content) =>
        SaveBytesToFile(path, fileName, Utf8NoBom.GetBytes(content));

    /// <summary>Replaces the file with <paramref name="text"/>; a failed delete is raised, a failed write is ignored.</summary>
    public static void WriteFile(string filePath, string text)
    {
        if (File.Exists(filePath))
            File.Delete(filePath);
        try
        {
            File.WriteAllText(filePath, text, Utf8NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best-effort by contract: callers of this form do not want to hear about write failures.
        }
    }

    /// <summary>Writes <paramref name="content"/> to a new time-stamped file in <see cref="LogPath"/>.</summary>
    public static void WriteLog(string title, string content)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        string safeTitle = SafeFileNamePart(title);
        string name = safeTitle.Length == 0
            ? stamp + ".txt"
            : StringBuilderPool.Get(0).AppendFormat(CultureInfo.InvariantCulture, "{0}_[{1}]", stamp, safeTitle).Append(".txt").Return();
        string folder = LogPath;
        SaveTextToFile(folder, name, content);
        EngineLog.Info(StringBuilderPool.Get(0).Append("WriteLog:").Append(folder).Append('/').Append(name).Return());
    }

    // A title comes from scripts: it names a file in the log folder and nothing else.
    private static string SafeFileNamePart(string title)
    {
        if (string.IsNullOrEmpty(title))
            return string.Empty;
        char[] invalid = Path.GetInvalidFileNameChars();
        var builder = StringBuilderPool.Get(title.Length);
        foreach (char c in title)
        {
            if (c != '/' && c != '\\' && Array.IndexOf(invalid, c) < 0)
                builder.Append(c);
        }
        string safe = builder.Return();
        return safe.Trim('.').Length == 0 ? string.Empty : safe;
    }

    // ---- copy, move, delete ----

    public static void CopyFileTo(string pathSource, string pathDest)
    {
        if (SamePath(pathSource, pathDest))
            return;
        DeleteFile(pathDest);
        try
        {
            CreateDirectoryFromFile(pathDest);
            File.Copy(pathSource, pathDest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message);
        }
    }

    /// <summary>Moves by an atomic rename over the target; nothing happens when the source is missing.</summary>
    public static void MoveFileTo(string pathSrc, string pathDst)
    {
        if (!File.Exists(pathSrc) || SamePath(pathSrc, pathDst))
            return;
        try
        {
            CreateDirectoryFromFile(pathDst);
            File.Move(pathSrc, pathDst, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message);
        }
    }

    public static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message);
        }
    }

    /// <summary>Deletes the folder and everything below it; a link is removed, never followed.</summary>
    public static void DeleteDirectory(string path)
    {
        try
        {
            var folder = new DirectoryInfo(path);
            if (folder.LinkTarget is not null)
                folder.Delete();
            else if (folder.Exists)
                DeleteTree(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message);
        }
    }

    /// <summary>Empties <paramref name="dir"/> and keeps it; read-only files are deleted too.</summary>
    public static void DeleteFolder(string dir)
    {
        var folder = new DirectoryInfo(dir);
        if (folder.Exists && folder.LinkTarget is null)
            EmptyFolder(folder);
    }

    public static bool RenameDirectory(string pathSrc, string pathDst)
    {
        if (!Directory.Exists(pathSrc) || Directory.Exists(pathDst) || File.Exists(pathDst))
            return false;
        Directory.Move(pathSrc, pathDst);
        return true;
    }

    /// <summary>
    /// Copies the files of <paramref name="sourcePath"/> that end with <paramref name="suffix"/> (any when empty),
    /// folder by folder; <paramref name="onFilter"/> leaves out files and whole folders.
    /// </summary>
    public static void CopyDirectory(string sourcePath, string destinationPath, string suffix, bool overwrite, CopyFilter? onFilter)
    {
        if (onFilter?.Invoke(sourcePath) == true)
            return;
        Directory.CreateDirectory(destinationPath);
        var source = new DirectoryInfo(sourcePath);
        foreach (FileSystemInfo entry in source.EnumerateFileSystemInfos())
        {
            string target = Path.Combine(destinationPath, entry.Name);
            if (entry is DirectoryInfo)
            {
                if (entry.LinkTarget is null)
                    CopyDirectory(entry.FullName, target, suffix, overwrite, onFilter);
            }
            else if (HasSuffix(entry.FullName, suffix) && onFilter?.Invoke(entry.FullName) != true && (overwrite || !File.Exists(target)))
            {
                File.Copy(entry.FullName, target, overwrite);
            }
        }
    }

    private static void DeleteTree(DirectoryInfo folder)
    {
        EmptyFolder(folder);
        folder.Delete();
    }

    private static void EmptyFolder(DirectoryInfo folder)
    {
        foreach (FileSystemInfo entry in folder.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget is null)
            {
                DeleteTree(sub);
            }
            else
            {
                if (entry is FileInfo && entry.LinkTarget is null)
                    entry.Attributes = FileAttributes.Normal;
                entry.Delete();
            }
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    // ---- listings and sizes ----

    /// <summary>Appends every file below <paramref name="path"/> ending with <paramref name="suffix"/>, folder by folder, depth first.</summary>
    public static List<string> GetAllChildFiles(string path, string suffix = "", List<string>? files = null)
    {
        files ??= new List<string>();
        if (!Directory.Exists(path))
            return files;
        AddFiles(path, suffix, files);
        foreach (string sub in Directory.GetDirectories(path))
        {
            if (new DirectoryInfo(sub).LinkTarget is null)
                GetAllChildFiles(sub, suffix, files);
        }
        return files;
    }

    /// <summary>Appends the files directly in <paramref name="path"/> ending with <paramref name="suffix"/>.</summary>
    public static void AddFiles(string path, string suffix, List<string> files)
    {
        foreach (string file in Directory.GetFiles(path))
        {
            if (HasSuffix(file, suffix))
                files.Add(file);
        }
    }

    /// <summary>
    /// Files of a folder: all for an empty pattern, a regular expression for a pattern that starts with "^" or
    /// ends with "$" (matched against the path below the folder), else a wildcard.
    /// </summary>
    public static string[] GetFiles(string path, string pattern, SearchOption option) => List(path, pattern, option, files: true);

    public static string[] GetDirectories(string path, string pattern, SearchOption option) => List(path, pattern, option, files: false);

    /// <summary>
    /// Keeps the paths whose lower-cased path below <paramref name="pathRoot"/> matches <paramref name="pattern"/>,
    /// compiled case-insensitively; the kept paths come back normalised, in input order.
    /// </summary>
    public static string[] SearchWithRegex(string pathRoot, IEnumerable<string> paths, string pattern)
    {
        string root = pathRoot.StandardPath();
        if (!root.EndsWith('/'))
            root += "/";
        Regex regex;
        try
        {
            regex = new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, RegexTimeout);
        }
        catch (ArgumentException e)
        {
            Debuger.LogError(e.Message);
            return [];
        }
        var kept = new List<string>();
        foreach (string path in paths)
        {
            string normalised = path.StandardPath();
            string relative = normalised.Replace(root, string.Empty, StringComparison.Ordinal).ToLowerInvariant();
            try
            {
                if (regex.IsMatch(relative))
                    kept.Add(normalised);
            }
            catch (RegexMatchTimeoutException e)
            {
                Debuger.LogError(e.Message);
            }
        }
        return kept.ToArray();
    }

    /// <summary>The file's length; a missing file raises.</summary>
    public static long GetFileSize(string path) => new FileInfo(path).Length;

    public static long GetDirectorySize(string path)
    {
        var folder = new DirectoryInfo(path);
        if (!folder.Exists)
            return 0;
        long size = 0;
        foreach (FileSystemInfo entry in folder.EnumerateFileSystemInfos())
        {
            if (entry is FileInfo file)
                size += file.Length;
            else if (entry.LinkTarget is null)
                size += GetDirectorySize(entry.FullName);
        }
        return size;
    }

    /// <summary>Whether two files have the same SHA-1 digest; both digests are written to the engine log.</summary>
    public static bool CompareHash(string filePath1, string filePath2)
    {
        string first = Sha1Text(filePath1);
        string second = Sha1Text(filePath2);
        bool equal = string.Equals(first, second, StringComparison.Ordinal);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}>>{1}>>{2}", first, second, equal));
        return equal;
    }

    /// <summary>The file's text (UTF-8 unless it carries another byte-order mark), or <paramref name="defaultValue"/> when missing.</summary>
    public static string ReadTextFromFile(string path, string defaultValue)
    {
        if (!File.Exists(path))
            return defaultValue;
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError(e.Message);
            return defaultValue;
        }
    }

    private static string Sha1Text(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return BitConverter.ToString(SHA1.HashData(stream));
    }

    private static bool HasSuffix(string path, string suffix) =>
        suffix.Length == 0 || path.ToLowerInvariant().EndsWith(suffix.ToLowerInvariant(), StringComparison.Ordinal);

    private static string[] List(string path, string pattern, SearchOption option, bool files)
    {
        if (!Directory.Exists(path))
            return [];
        bool regex = pattern.StartsWith('^') || pattern.EndsWith('$');
        string wildcard = pattern.Length == 0 ? "*.*" : regex ? "*" : pattern;
        var found = new List<string>();
        Collect(path, wildcard, option, files, found);
        return regex ? SearchWithRegex(path, found, pattern) : found.ToArray();
    }

    // Recurses by hand so that linked folders are listed but never entered.
    private static void Collect(string path, string wildcard, SearchOption option, bool files, List<string> found)
    {
        found.AddRange(files ? Directory.GetFiles(path, wildcard) : Directory.GetDirectories(path, wildcard));
        if (option != SearchOption.AllDirectories)
            return;
        foreach (string sub in Directory.GetDirectories(path))
        {
            if (new DirectoryInfo(sub).LinkTarget is null)
                Collect(sub, wildcard, option, files, found);
        }
    }
}
