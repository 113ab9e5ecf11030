using ICSharpCode.SharpZipLib.Zip;

namespace Veltrane.GameFramework;

/// <summary>
/// Packs files, folders and streams into zip archives and unpacks them, with an optional password (the
/// format's standard entry encryption) and progress. Unpacking never raises: it answers null on success and the
/// failure's message otherwise. Entries whose names would land outside the target folder are refused.
/// </summary>
public static class ZipHelper
{
    internal const string MissingArchiveMessage = "no exits file";
    private const string StreamEntryName = "innel";
    private const int DefaultLevel = 6;
    private const int ChunkSize = 4096;

    /// <summary>
    /// Adds <paramref name="file"/> to <paramref name="zipFile"/> as <paramref name="fileName"/> (its own name when
    /// empty), creating the archive when missing or when <paramref name="append"/> is false. An entry of the same
    /// name is replaced. False, with nothing changed, when the file does not exist.
    /// </summary>
    public static bool PackFile(string file, string zipFile, bool append, string fileName, string? password)
    {
        if (!File.Exists(file))
            return false;
        if (!append && File.Exists(zipFile))
            File.Delete(zipFile);
        if (string.IsNullOrEmpty(fileName))
            fileName = Path.GetFileName(file);

        if (!File.Exists(zipFile))
        {
            using var writer = new ZipOutputStream(File.Create(zipFile));
            Open(writer, DefaultLevel, password);
            WriteEntry(writer, fileName, File.ReadAllBytes(file));
            writer.Finish();
            return true;
        }

        using var archive = new ZipFile(zipFile);
        if (!string.IsNullOrEmpty(password))
            archive.Password = password;
        archive.BeginUpdate();
        ZipEntry? existing = archive.GetEntry(fileName);
        if (existing is not null)
            archive.Delete(existing);
        archive.Add(file, fileName);
        archive.CommitUpdate();
        return true;
    }

    /// <summary>Packs every file below folder <paramref name="path"/> into a new archive, skipping ".meta" and ".DS_Store" files.</summary>
    public static bool Pack(string path, string zipFile, string? password, int level)
    {
        if (Directory.Exists(path) && !Path.EndsInDirectorySeparator(path))
            path += Path.DirectorySeparatorChar;
        using var writer = new ZipOutputStream(File.Create(zipFile));
        Open(writer, level, password);
        AddPath(path, path, writer);
        writer.Finish();
        return true;
    }

    /// <summary>Writes the whole input as one entry "innel"; both streams are closed.</summary>
    public static bool Pack(Stream inStream, Stream outStream, string? password)
    {
        using (inStream)
        using (var writer = new ZipOutputStream(outStream))
        {
            Open(writer, DefaultLevel, password);
            writer.PutNextEntry(new ZipEntry(StreamEntryName) { DateTime = DateTime.Now });
            inStream.CopyTo(writer, ChunkSize);
            writer.CloseEntry();
            writer.Finish();
        }
        return true;
    }

    public static string? Unpack(string zipFile, string path, string? password, Action<float>? onProgress)
    {
        if (!File.Exists(zipFile))
            return MissingArchiveMessage;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(zipFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        return Unpack(bytes, path, password, onProgress);
    }

    public static string? Unpack(byte[] bytes, string path, string? password, Action<float>? onProgress) =>
        Unpack(new MemoryStream(bytes, writable: false), path, password, onProgress);

    /// <summary>Writes every entry as a file below <paramref name="path"/>; files written before a failure stay.</summary>
    public static string? Unpack(Stream stream, string path, string? password, Action<float>? onProgress)
    {
        try
        {
            Directory.CreateDirectory(path);
            return ReadEntries(stream, password, onProgress, entry =>
            {
                if (!PathConfinement.TryCombine(path, entry.Name, out string target))
                    throw new InvalidDataException($"zip entry outside the target folder refused: {entry.Name}");
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    return null;
                }
                FileHelper.CreateDirectoryFromFile(target);
                return File.Create(target);
            }, ownsTargets: true);
        }
        catch (Exception e)
        {
            stream.Dispose();
            return e.Message;
        }
    }

    /// <summary>Appends the data of every entry, one after another, to <paramref name="outStream"/>, which stays open.</summary>
    public static string? Unpack(Stream inStream, Stream outStream, string? password, Action<float>? onProgress) =>
        ReadEntries(inStream, password, onProgress, entry => entry.IsDirectory ? null : outStream, ownsTargets: false);

    /// <summary>The unpacked bytes of every entry, or null when unpacking fails.</summary>
    public static byte[]? UnpackBytes(byte[] bytes, string? password)
    {
        using var output = new MemoryStream();
        string? error = Unpack(new MemoryStream(bytes, writable: false), output, password, null);
        return error is null ? output.ToArray() : null;
    }

    private static void Open(ZipOutputStream writer, int level, string? password)
    {
        writer.SetLevel(level);
        if (!string.IsNullOrEmpty(password))
            writer.Password = password;
    }

    private static void WriteEntry(ZipOutputStream writer, string name, byte[] data)
    {
        writer.PutNextEntry(new ZipEntry(name) { DateTime = DateTime.Now, Size = data.Length });
        writer.Write(data, 0, data.Length);
        writer.CloseEntry();
    }

    // Entries are named by their path below the packed folder, with "/" between folder levels; linked folders are not entered.
    private static void AddPath(string sourceFilePath, string currentPath, ZipOutputStream zipStream)
    {
        foreach (FileSystemInfo entry in new DirectoryInfo(currentPath).EnumerateFileSystemInfos())
        {
            if (entry.FullName.EndsWith(".meta", StringComparison.Ordinal) || string.Equals(entry.Name, ".DS_Store", StringComparison.Ordinal))
                continue;
            if (entry is DirectoryInfo)
            {
                if (entry.LinkTarget is null)
                    AddPath(sourceFilePath, entry.FullName, zipStream);
                continue;
            }
            string name = Path.GetRelativePath(sourceFilePath, entry.FullName).StandardPath();
            WriteEntry(zipStream, name, File.ReadAllBytes(entry.FullName));
        }
    }

    // Walks the entries in archive order; openTarget gives the stream an entry's data goes to (null: no data),
    // disposed after the entry when the walk owns it.
    private static string? ReadEntries(Stream input, string? password, Action<float>? onProgress, Func<ZipEntry, Stream?> openTarget, bool ownsTargets)
    {
        try
        {
            long total = input.CanSeek ? input.Length : 0;
            using var reader = new ZipInputStream(input);
            if (!string.IsNullOrEmpty(password))
                reader.Password = password;
            var chunk = new byte[ChunkSize];
            while (reader.GetNextEntry() is { } entry)
            {
                if (string.IsNullOrEmpty(entry.Name))
                    continue;
                Stream? target = openTarget(entry);
                if (target is null)
                    continue;
                try
                {
                    int read;
                    while ((read = reader.Read(chunk, 0, chunk.Length)) > 0)
                    {
                        target.Write(chunk, 0, read);
                        if (onProgress is not null && total > 0)
                            onProgress(input.Position / (float)total);
                    }
                }
                finally
                {
                    if (ownsTargets)
                        target.Dispose();
                }
            }
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
        finally
        {
            input.Dispose();
        }
    }
}
