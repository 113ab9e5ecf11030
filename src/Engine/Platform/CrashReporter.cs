using System.Globalization;
using System.Text;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// Stand-in for the crash-reporting service: each exception report it is sent is written as one file in the
/// "crash" folder of the writable data folder. The folder is bounded: after each report the oldest reports are
/// removed until at most <see cref="MaxReports"/> files of at most <see cref="MaxBytes"/> bytes together are left,
/// so a script error repeating every frame cannot fill the disk. Safe to call from any thread.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "crash";
    public const int DefaultMaxReports = 100;
    public const long DefaultMaxBytes = 8L << 20;

    private const string FilePrefix = "crash-";
    private const string FileSuffix = ".txt";

    private static readonly object s_writeLock = new();
    private static int s_sequence;

    public static string Folder => Path.Combine(AppFolders.Data, FolderName);

    /// <summary>How many reports the folder keeps, the newest included.</summary>
    public static int MaxReports { get; set; } = DefaultMaxReports;

    /// <summary>How many bytes the kept reports may take together; a single longer report is cut to this size.</summary>
    public static long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Records an exception whose message is <paramref name="message"/>; a failure to write is logged as a warning.</summary>
    public static void RecordException(string message)
    {
        try
        {
            string folder = Folder;
            int sequence = Interlocked.Increment(ref s_sequence);
            // The time first, so that the names sort oldest first.
            string name = string.Format(CultureInfo.InvariantCulture, "{0}{1:yyyyMMdd-HHmmss-fff}-{2:D6}{3}", FilePrefix, DateTime.UtcNow, sequence, FileSuffix);
            byte[] report = Utf8Prefix(message, MaxBytes);
            lock (s_writeLock)
            {
                Directory.CreateDirectory(folder);
                AtomicFile.WriteAllBytes(Path.Combine(folder, name), report);
                RemoveOldest(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not an error line: an error here would be reported again and loop.
            EngineLog.Warning($"crash report not written: {e.Message}");
        }
    }

    internal static void Reset()
    {
        MaxReports = DefaultMaxReports;
        MaxBytes = DefaultMaxBytes;
    }

    private static void RemoveOldest(string folder)
    {
        FileInfo[] newestFirst = new DirectoryInfo(folder).GetFiles(FilePrefix + "*" + FileSuffix)
            .OrderByDescending(file => file.Name, StringComparer.Ordinal).ToArray();
        long bytes = 0;
        for (int i = 0; i < newestFirst.Length; i++)
        {
            bytes += newestFirst[i].Length;
            if (i >= MaxReports || bytes > MaxBytes)
                newestFirst[i].Delete();
        }
    }

    // The longest start of the text whose UTF-8 form fits in the limit, never half a character.
    private static byte[] Utf8Prefix(string text, long limit)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length <= limit)
            return bytes;
        int length = (int)Math.Max(0, limit);
        while (length > 0 && (bytes[length] & 0xC0) == 0x80)
            length--;
        return bytes[..length];
    }
}
