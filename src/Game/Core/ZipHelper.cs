using ICSharpCode.SharpZipLib.Zip;

namespace Veltrane.GameFramework;

/// <summary>
/// Packs files, folders and streams into zip archives and unpacks them, with an optional password (the
/// format's standard entry encryption) and progress. Unpacking never raises: it answers null on success and the
/// failure's message otherwise. Entries whose names would land outside the target folder or hold a NUL, entries
/// that hold more or less than their declared size, and archives that unpack past <see cref="MaxUnpackedBytes"/>
/// are refused.
/// </summary>
public static class ZipHelper
{
    internal const string MissingArchiveMessage = "no exits file";
    private const string StreamEntryName = "innel";
    private const int DefaultLevel = 6;
    private const int ChunkSize = 4096;

    /// <summary>
    /// The most bytes one unpacking call writes, over all its entries (default 2 GiB). An archive that would unpack
    /// to more is refused, and the entry that passed the limit is removed.
    /// </summary>
    public static long MaxUnpackedBytes { get; set; } = 2L << 30;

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

    /// <summary>Writes every entry as a file below <paramref name="path"/>; files of entries completed before a failure stay.</summary>
    public static string? Unpack(Stream stream, string path, string? password, Action<float>? onProgress)
    {
        try
        {
            Directory.CreateDirectory(path);
            return ReadEntries(stream, password, onProgress, new FolderSink(path));
        }
        catch (Exception e)
        {
            stream.Dispose();
            return e.Message;
        }
    }

    /// <summary>Appends the data of every entry, one after another, to <paramref name="outStream"/>, which stays open.</summary>
    public static string? Unpack(Stream inStream, Stream outStream, string? password, Action<float>? onProgress) =>
        ReadEntries(inStream, password, onProgress, new StreamSink(outStream));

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

    // Walks the entries in archive order. Every entry is held to its declared size and all of them together to
    // MaxUnpackedBytes, so a small archive cannot fill the disk or the memory; an entry that fails is removed again.
    private static string? ReadEntries(Stream input, string? password, Action<float>? onProgress, IEntrySink sink)
    {
        try
        {
            long total = input.CanSeek ? input.Length : 0;
            long limit = MaxUnpackedBytes;
            long unpacked = 0;
            using var reader = new ZipInputStream(input);
            if (!string.IsNullOrEmpty(password))
                reader.Password = password;
            var chunk = new byte[ChunkSize];
            while (reader.GetNextEntry() is { } entry)
            {
                if (entry.Name.Contains('\0'))
                    throw Refuse($"zip entry refused: its name holds a NUL character ({entry.Name.Replace("\0", "\\0", StringComparison.Ordinal)})");
                if (string.IsNullOrEmpty(entry.Name))
                    continue;
                if (entry.Size > limit - unpacked)
                    throw Refuse($"zip entry {entry.Name} refused: its declared size of {entry.Size} bytes passes the total-size limit {nameof(MaxUnpackedBytes)} of {limit} bytes");
                Stream? target = sink.Open(entry);
                if (target is null)
                    continue;
                bool complete = false;
                try
                {
                    long written = 0;
                    int read;
                    while ((read = reader.Read(chunk, 0, chunk.Length)) > 0)
                    {
                        written += read;
                        if (entry.Size >= 0 && written > entry.Size)
                            throw Refuse($"zip entry {entry.Name} refused: it holds more than its declared size of {entry.Size} bytes");
                        if (unpacked + written > limit)
                            throw Refuse($"zip entry {entry.Name} refused: the unpacked data passes the total-size limit {nameof(MaxUnpackedBytes)} of {limit} bytes");
                        target.Write(chunk, 0, read);
                        if (onProgress is not null && total > 0)
                            onProgress(input.Position / (float)total);
                    }
                    if (entry.Size >= 0 && written != entry.Size)
                        throw Refuse($"zip entry {entry.Name} refused: it holds {written} bytes, not its declared size of {entry.Size} bytes");
                    unpacked += written;
                    complete = true;
                }
                finally
                {
                    sink.Close(target, complete);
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

    private static InvalidDataException Refuse(string message)
    {
        Debuger.LogError(message);
        return new InvalidDataException(message);
    }

    /// <summary>Where entry data goes; <see cref="Close"/> removes what an entry that did not complete wrote.</summary>
    private interface IEntrySink
    {
        /// <summary>The stream for the entry's data, or null for an entry without data (a folder).</summary>
        Stream? Open(ZipEntry entry);

        void Close(Stream target, bool complete);
    }

    /// <summary>One file per entry below the target folder; names that would leave it are refused.</summary>
    private sealed class FolderSink(string root) : IEntrySink
    {
        private string m_current = "";

        public Stream? Open(ZipEntry entry)
        {
            if (!PathConfinement.TryCombine(root, entry.Name, out string target))
                throw new InvalidDataException($"zip entry outside the target folder refused: {entry.Name}");
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                return null;
            }
            FileHelper.CreateDirectoryFromFile(target);
            m_current = target;
            return File.Create(target);
        }

        public void Close(Stream target, bool complete)
        {
            target.Dispose();
            if (!complete)
                File.Delete(m_current);
        }
    }

    /// <summary>Every entry appended to one caller's stream, which stays open; a failed entry is cut off again where the stream can be cut.</summary>
    private sealed class StreamSink(Stream output) : IEntrySink
    {
        private long m_entryStart;

        public Stream? Open(ZipEntry entry)
        {
            if (entry.IsDirectory)
                return null;
            m_entryStart = output.CanSeek ? output.Position : 0;
            return output;
        }

        public void Close(Stream target, bool complete)
        {
            if (complete || !output.CanSeek || !output.CanWrite)
                return;
            output.SetLength(m_entryStart);
        }
    }
}
