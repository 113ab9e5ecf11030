using System.Globalization;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// Stand-in for the crash-reporting service: each exception report it is sent is written as one file in the
/// "crash" folder of the writable data folder. Safe to call from any thread.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "crash";

    private static int s_sequence;

    public static string Folder => Path.Combine(AppFolders.Data, FolderName);

    /// <summary>Records an exception whose message is <paramref name="message"/>; a failure to write is logged as a warning.</summary>
    public static void RecordException(string message)
    {
        try
        {
            string folder = Folder;
            Directory.CreateDirectory(folder);
            int sequence = Interlocked.Increment(ref s_sequence);
            string name = string.Format(CultureInfo.InvariantCulture, "crash-{0:yyyyMMdd-HHmmss-fff}-{1:D4}.txt", DateTime.UtcNow, sequence);
            string path = Path.Combine(folder, name);
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not an error line: an error here would be reported again and loop.
            EngineLog.Warning($"crash report not written: {e.Message}");
        }
    }
}
