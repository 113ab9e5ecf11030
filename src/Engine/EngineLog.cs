using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>
/// The engine's log: every line goes to standard error, to "engine.log" in the log folder once one is
/// configured, and to the listeners of <see cref="MessageReceived"/> and <see cref="RecordReceived"/> (crash
/// reporting, the error window). In the file each line starts with its UTC time, and each run begins with a header
/// line naming the program, its version, the process id and its start time, so that runs appended to one file can be
/// told apart. The log is bounded: a line longer than <see cref="MaxLineLength"/> is cut with a marker, and
/// "engine.log" rotates past <see cref="MaxFileBytes"/>, keeping <see cref="KeptFiles"/> files ("engine.log",
/// "engine.log.1", ...). Safe to call from any thread; listeners run on the calling thread, outside the writer's lock.
/// </summary>
public static class EngineLog
{
    public const string FileName = "engine.log";
    public const long DefaultMaxFileBytes = 16L << 20;
    public const int DefaultKeptFiles = 3;
    public const int DefaultMaxLineLength = 8 << 10;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly object s_writeLock = new();
    private static RotatingLogFile? s_file;

    /// <summary>Raised for every line with its level, text and the stack trace of errors and exceptions.</summary>
    public static event Action<LogLevel, string, string>? MessageReceived;

    /// <summary>Raised for every line as a whole record, tag included, for listeners that act on tags.</summary>
    public static event Action<LogRecord>? RecordReceived;

    /// <summary>Lines below this level are not echoed to standard error (they still reach the file and listeners).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Size past which "engine.log" is set aside and a new one begun.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>How many log files rotation keeps, the current one included.</summary>
    public static int KeptFiles { get; set; } = DefaultKeptFiles;

    /// <summary>Characters of one message that are kept; the rest is replaced by a marker that says how long it was.</summary>
    public static int MaxLineLength { get; set; } = DefaultMaxLineLength;

    public static void Info(string message) => Write(LogLevel.Info, message, string.Empty, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, string.Empty, null);

    /// <summary>An error line with the caller's stack trace; <paramref name="tag"/> travels with it to the listeners.</summary>
    public static void Error(string message, string? tag = null) => Write(LogLevel.Error, message, new StackTrace(1, false).ToString(), tag);

    public static void Exception(Exception exception, string? context = null)
    {
        string message = context is null ? $"{exception.GetType().FullName}: {exception.Message}" : $"{context}: {exception.GetType().FullName}: {exception.Message}";
        Write(LogLevel.Exception, message, exception.StackTrace ?? string.Empty, null);
    }

    /// <summary>Starts writing to "engine.log" in <paramref name="folder"/>, beginning with the run's header line; the previous file, if any, is closed.</summary>
    internal static void OpenFile(string folder)
    {
        lock (s_writeLock)
        {
            s_file?.Dispose();
            s_file = null;
            s_file = new RotatingLogFile(Path.Combine(folder, FileName));
            s_file.Append(FileLine(LogLevel.Info, RunHeader()) + "\n", MaxFileBytes, KeptFiles);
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
        RecordReceived = null;
        ConsoleLevel = LogLevel.Info;
        MaxFileBytes = DefaultMaxFileBytes;
        KeptFiles = DefaultKeptFiles;
        MaxLineLength = DefaultMaxLineLength;
    }

    /// <summary>"=== veltrane 1.0.0, pid 4242, started 2026-01-02T03:04:05.678Z ===": which program wrote the lines that follow.</summary>
    internal static string RunHeader()
    {
        Assembly program = Assembly.GetEntryAssembly() ?? typeof(EngineLog).Assembly;
        string version = program.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? program.GetName().Version?.ToString() ?? "unknown";
        using Process self = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture,
            $"=== {program.GetName().Name} {version}, pid {Environment.ProcessId}, started {self.StartTime.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture)} ===");
    }

    /// <summary>The message as it is logged: whole up to <see cref="MaxLineLength"/>, else cut with a marker.</summary>
    internal static string Bounded(string message)
    {
        int limit = Math.Max(1, MaxLineLength);
        if (message.Length <= limit)
            return message;
        int keep = char.IsHighSurrogate(message[limit - 1]) ? limit - 1 : limit;
        return string.Create(CultureInfo.InvariantCulture, $"{message.AsSpan(0, keep)} [cut: {message.Length} characters, over MaxLineLength {limit}]");
    }

    private static void Write(LogLevel level, string message, string stackTrace, string? tag)
    {
        message = Bounded(message);
        bool withTrace = stackTrace.Length > 0 && level >= LogLevel.Error;
        lock (s_writeLock)
        {
            if (level >= ConsoleLevel)
                Console.Error.WriteLine($"{LevelTag(level)} {message}");
            if (s_file is not null)
            {
                string line = FileLine(level, message);
                s_file.Append(withTrace ? $"{line}\n{stackTrace}\n" : line + "\n", MaxFileBytes, KeptFiles);
            }
        }
        Notify(MessageReceived, listener => listener(level, message, stackTrace));
        Notify(RecordReceived, listener => listener(new LogRecord(level, message, stackTrace, tag)));
    }

    // In the file every line starts with its time, so that what happened when can be read back after the run.
    private static string FileLine(LogLevel level, string message) =>
        $"{DateTime.UtcNow.ToString(TimeFormat, CultureInfo.InvariantCulture)} {LevelTag(level)} {message}";

    private static void Notify<T>(T? listeners, Action<T> call) where T : Delegate
    {
        if (listeners is null)
            return;
        foreach (T listener in listeners.GetInvocationList().Cast<T>())
        {
            try
            {
                call(listener);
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
