using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The framework's leveled log over the engine log. Only the forms that take a context write information and
/// warning lines; the plain text forms of <c>Log</c>, <c>LogWarning</c> and <c>LogException</c> are silent by
/// design, so that chatty call sites cost nothing in any build. The format forms take an explicit argument
/// array rather than <c>params</c>, so that a message with a context object never binds to a format form; pass a
/// missing context by name (<c>Log(text, context: null)</c>), since a bare <c>null</c> binds to the format form.
/// Safe to call from any thread.
/// </summary>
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

    /// <summary>The prefix of the text forms of <c>LogErrorWithoutPanel</c>, and the log tag of every form.</summary>
    internal const string WithoutPanelMarker = "LogErrorWithoutPanel";
    private const string TimeFormat = "HH:mm:ss.fff";

    private static readonly Stopwatch watch = new();

    /// <summary>The threshold: a message of level L is written only when <c>LogLevel</c> &lt;= L.</summary>
    public static Level LogLevel { get; set; } = Level.LOG;

    public static void Log(string text)
    {
    }

    public static void Log(object message)
    {
    }

    public static void Log(string format, object?[]? args)
    {
    }

    public static void Log(object? message, EngineObject? context)
    {
        if (Allows(Level.LOG))
            EngineLog.Info(WithTime(WithContext(message, context)));
    }

    public static void LogWarning(string text)
    {
    }

    public static void LogWarning(object message)
    {
    }

    public static void LogWarning(string format, object?[]? args)
    {
    }

    public static void LogWarning(object? message, EngineObject? context)
    {
        if (Allows(Level.WARNING))
            EngineLog.Warning(WithTime(WithContext(message, context)));
    }

    public static void LogError(string text)
    {
        if (Allows(Level.ERROR))
            EngineLog.Error(text);
    }

    public static void LogError(object? message)
    {
        if (Allows(Level.ERROR))
            EngineLog.Error(Text(message));
    }

    public static void LogError(object? message, EngineObject? context)
    {
        if (Allows(Level.ERROR))
            EngineLog.Error(WithContext(message, context));
    }

    public static void LogError(string format, object?[]? args)
    {
        if (Allows(Level.ERROR))
            EngineLog.Error(Format(format, args));
    }

    // Every form carries the tag, so the error window leaves these lines out however the calls were compiled.
    public static void LogErrorWithoutPanel(string text)
    {
        if (Allows(Level.ERROR))
            EngineLog.Error(StringBuilderPool.Get(0).Append(WithoutPanelMarker).Append(':').Append(text).Return(), WithoutPanelMarker);
    }

    public static void LogErrorWithoutPanel(string format, object?[]? args)
    {
        if (Allows(Level.ERROR))
            EngineLog.Error(StringBuilderPool.Get(0).Append(WithoutPanelMarker).Append(':').Append(Format(format, args)).Return(), WithoutPanelMarker);
    }

    public static void LogErrorWithoutPanel(object? message)
    {
        if (Allows(Level.ERROR))
            EngineLog.Error(Text(message), WithoutPanelMarker);
    }

    public static void LogErrorWithoutPanel(object? message, EngineObject? context) =>
        EngineLog.Error(WithTime(WithContext(message, context)), WithoutPanelMarker);

    public static void LogException(Exception e)
    {
    }

    public static void LogException(Exception e, EngineObject? context)
    {
        if (Allows(Level.EXCEPTION))
            EngineLog.Exception(e, EngineObject.IsAlive(context) ? context!.Name : null);
    }

    /// <summary>The exception with a text saying where it was caught (framework loops that have no engine object at hand).</summary>
    public static void LogException(Exception e, string context)
    {
        if (Allows(Level.EXCEPTION))
            EngineLog.Exception(e, context);
    }

    public static void DrawLine(Vector3 start, Vector3 end)
    {
    }

    public static void DrawLine(Vector3 start, Vector3 end, Vector4 color)
    {
    }

    public static void DrawLine(Vector3 start, Vector3 end, Vector4 color, float duration)
    {
    }

    public static void DrawLine(Vector3 start, Vector3 end, Vector4 color, float duration, bool depthTest) =>
        DebugDraw.Line(start, end, color, duration, depthTest);

    public static void DrawRay(Vector3 start, Vector3 dir)
    {
    }

    public static void DrawRay(Vector3 start, Vector3 dir, Vector4 color)
    {
    }

    public static void DrawRay(Vector3 start, Vector3 dir, Vector4 color, float duration)
    {
    }

    public static void DrawRay(Vector3 start, Vector3 dir, Vector4 color, float duration, bool depthTest) =>
        DebugDraw.Ray(start, dir, color, duration, depthTest);

    public static void StartWatch(string message) => watch.Restart();

    public static void StopWatch(string message) => watch.Stop();

    /// <summary>Now, as "HH:mm:ss.fff".</summary>
    public static string LogDateTime() => GetNowDateTime(TimeFormat);

    public static string GetNowDateTime(string format) => DateTime.Now.ToString(format, CultureInfo.InvariantCulture);

    private static bool Allows(Level level) => LogLevel <= level;

    private static string Text(object? message) => message?.ToString() ?? "null";

    private static string WithTime(string message) =>
        StringBuilderPool.Get(message.Length + 15).Append('[').Append(LogDateTime()).Append("] ").Append(message).Return();

    // The engine log has no notion of a context object, so its name goes on the line.
    private static string WithContext(object? message, EngineObject? context) =>
        EngineObject.IsAlive(context) ? $"{Text(message)} (context: {context!.Name})" : Text(message);

    private static string Format(string format, object?[]? args) =>
        StringBuilderPool.Get(format.Length).AppendFormat(CultureInfo.InvariantCulture, format, args ?? []).Return();
}
