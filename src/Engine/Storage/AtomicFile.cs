using System.Security.Cryptography;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that a reader never sees half done: the content goes to a temporary file beside the target,
/// which is then renamed over it. The write keeps what the file was: a symbolic link is written through to its
/// final target (the link stays a link), an existing file keeps its permission bits, and the temporary name is
/// short, so any name the file system accepts for the target can be written.
/// </summary>
public static class AtomicFile
{
    private const UnixFileMode PermissionBits = (UnixFileMode)0x1FF; // rwxrwxrwx; the special bits are set afterwards

    /// <summary>Writes the file with what <paramref name="writeContent"/> writes; on failure the target keeps its content.</summary>
    public static void Write(string path, Action<Stream> writeContent)
    {
        string target = FinalTarget(path);
        UnixFileMode? mode = ExistingMode(target);
        string temp = CreateTemp(Path.GetDirectoryName(target) ?? ".", mode, out FileStream stream);
        try
        {
            using (stream)
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>Where a write to <paramref name="path"/> lands: the end of its chain of links, or the path itself.</summary>
    private static string FinalTarget(string path)
    {
        string full = Path.GetFullPath(path);
        return new FileInfo(full).LinkTarget is null ? full : File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
    }

    private static UnixFileMode? ExistingMode(string target) =>
        OperatingSystem.IsWindows() || !File.Exists(target) ? null : File.GetUnixFileMode(target);

    // A new name of 14 characters in the target's folder, opened exclusively. With the target's mode it is never
    // more open than the target, even for a moment; the exact mode is set once it is open, past the umask.
    private static string CreateTemp(string folder, UnixFileMode? mode, out FileStream stream)
    {
        while (true)
        {
            string temp = Path.Combine(folder, "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".tmp~");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } bits && !OperatingSystem.IsWindows())
                options.UnixCreateMode = bits & PermissionBits;
            try
            {
                stream = new FileStream(temp, options);
            }
            catch (IOException) when (File.Exists(temp))
            {
                continue;
            }
            try
            {
                if (mode is { } exact && !OperatingSystem.IsWindows())
                    File.SetUnixFileMode(stream.SafeFileHandle, exact);
            }
            catch
            {
                stream.Dispose();
                File.Delete(temp);
                throw;
            }
            return temp;
        }
    }
}
