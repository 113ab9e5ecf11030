using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's log: every line goes to standard error, to "engine.log" in the log folder once one is
/// configured, and to the listeners of <see cref="MessageReceived"/> (crash reporting, the error window).
/// Safe to call from any thread; listeners run on the calling thread, outside the writer's lock.
/// </summary>
public static class EngineLog
{
    private static readonly object s_writeLock = new();
    private static StreamWriter? s_file;

    /// <summary>Raised for every line with its level, text and the stack trace of errors and exceptions.</summary>
    public static event Action<LogLevel, string, string>? MessageReceived;

    /// <summary>Lines below this level are not echoed to standard error (they still reach the file and listeners).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message, string.Empty);

    public static void Warning(string message) => Write(LogLevel.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogLevel.Error, message, new StackTrace(1, false).ToString());

    public static void Exception(Exception exception, string? context = null)
    {
        string message = context is null ? $"{exception.GetType().FullName}: {exception.Message}" : $"{context}: {exception.GetType().FullName}: {exception.Message}";
        Write(LogLevel.Exception, message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Starts writing to "engine.log" in <paramref name="folder"/>; the previous file, if any, is closed.</summary>
    internal static void OpenFile(string folder)
    {
        lock (s_writeLock)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(folder);
            var stream = new FileStream(Path.Combine(folder, "engine.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            s_file = new StreamWriter(stream) { AutoFlush = true };
        }
    }

    internal static void Reset()
    {
        lock (s_writeLock)
        {
            s_file?.Dispose();
            s_file = null;
        }
        MessageReceived = null;
        ConsoleLevel = LogLevel.Info;
    }

    private static void Write(LogLevel level, string message, string stackTrace)
    {
        string line = $"{LevelTag(level)} {message}";
        lock (s_writeLock)
        {
            if (level >= ConsoleLevel)
                Console.Error.WriteLine(line);
            s_file?.WriteLine(line);
            if (stackTrace.Length > 0 && level >= LogLevel.Error)
                s_file?.WriteLine(stackTrace);
        }
        var listeners = MessageReceived;
        if (listeners is null)
            return;
        foreach (Action<LogLevel, string, string> listener in listeners.GetInvocationList())
        {
            try
            {
                listener(level, message, stackTrace);
            }
            catch (Exception e)
            {
                // A failing listener must not recurse into the log or break the caller.
                Console.Error.WriteLine($"[exception] log listener failed: {e}");
            }
        }
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warn]",
        LogLevel.Error => "[error]",
        _ => "[exception]",
    };
}
