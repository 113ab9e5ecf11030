using Engine;

namespace Veltrane.GameFramework;

/// <summary>The framework's leveled log over the engine log.</summary>
public static class Debuger
{
    public enum Level
    {
        LOG = 0,
        WARNING = 1,
        ERROR = 2,
        EXCEPTION = 3,
        DISABLE = 4,
    }

    public static Level LogLevel { get; set; } = Level.LOG;

    public static void Log(object message, object? context)
    {
        if (LogLevel <= Level.LOG)
            EngineLog.Info(WithTime(message));
    }

    public static void LogWarning(object message, object? context)
    {
        if (LogLevel <= Level.WARNING)
            EngineLog.Warning(WithTime(message));
    }

    public static void LogError(string text)
    {
        if (LogLevel <= Level.ERROR)
            EngineLog.Error(text);
    }

    public static void LogException(Exception e, object? context)
    {
        if (LogLevel <= Level.EXCEPTION)
            EngineLog.Exception(e, context?.ToString());
    }

    private static string WithTime(object message) =>
        $"[{DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)}] {message}";
}
