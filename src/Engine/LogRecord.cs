namespace Engine;

/// <summary>
/// One line of the engine log as its listeners receive it. <see cref="Tag"/> is a label the writer puts on the
/// line for its listeners (say, "do not show this one on screen"); the log itself never interprets it.
/// </summary>
public readonly record struct LogRecord(LogLevel Level, string Message, string StackTrace, string? Tag);
