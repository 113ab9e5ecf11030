using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Engine.Json;
using Engine.Storage;

namespace Engine.Platform.Java;

/// <summary>
/// Where the desktop SDK's analytics and attribution calls go: one JSON line per call (time, Java class, method,
/// event, channel, parameters) appended to "analytics/traces.jsonl" in the data folder. The caller only makes the
/// line; a writer thread appends it, so no frame waits on the disk. The file rotates as the engine log does, with
/// the engine log's limits (<see cref="EngineLog.MaxFileBytes"/>, <see cref="EngineLog.KeptFiles"/>).
/// </summary>
public static class SdkTraceLog
{
    public const string RelativePath = "analytics/traces.jsonl";

    private static readonly TimeSpan QuitFlushLimit = TimeSpan.FromSeconds(2);

    private static readonly BlockingCollection<(string Path, string Line)> s_lines = new();
    private static readonly Lazy<Thread> s_writer = new(StartWriter);
    private static readonly object s_drained = new();
    private static int s_pending;

    public static string FilePath => Path.Combine(AppFolders.Data, RelativePath);

    public static void Append(string javaClass, string method, string? eventName, int? channel, IReadOnlyList<object?> parameters)
    {
        string line = JsonText.Object(writer =>
        {
            writer.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteString("class", javaClass);
            writer.WriteString("method", method);
            WriteOptional(writer, "event", eventName);
            if (channel is { } value)
                writer.WriteNumber("channel", value);
            else
                writer.WriteNull("channel");
            writer.WriteStartArray("parameters");
            foreach (object? parameter in parameters)
                JsonText.WriteValue(writer, parameter);
            writer.WriteEndArray();
        });
        _ = s_writer.Value;
        Interlocked.Increment(ref s_pending);
        // The file is the one of the data folder at the time of the call, wherever the writer is by then.
        s_lines.Add((FilePath, line));
    }

    /// <summary>Waits until every line appended so far is in its file, at most <paramref name="limit"/>; false when time ran out.</summary>
    public static bool Flush(TimeSpan limit)
    {
        DateTime deadline = DateTime.UtcNow + limit;
        lock (s_drained)
        {
            while (Volatile.Read(ref s_pending) > 0)
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(s_drained, left))
                    return Volatile.Read(ref s_pending) == 0;
            }
        }
        return true;
    }

    /// <summary>At quit: the lines still queued are written, unless the disk keeps them waiting too long.</summary>
    internal static void FlushAtQuit()
    {
        if (!Flush(QuitFlushLimit))
            Console.Error.WriteLine($"[warn] analytics traces still queued at quit were not all written within {QuitFlushLimit.TotalSeconds} s");
    }

    private static Thread StartWriter()
    {
        var thread = new Thread(WriteLines) { IsBackground = true, Name = "sdk-traces" };
        thread.Start();
        return thread;
    }

    private static void WriteLines()
    {
        RotatingLogFile? file = null;
        foreach ((string path, string line) in s_lines.GetConsumingEnumerable())
        {
            try
            {
                if (file?.FilePath != path)
                {
                    file?.Dispose();
                    file = null;
                    file = new RotatingLogFile(path);
                }
                file.Append(line + "\n", EngineLog.MaxFileBytes, EngineLog.KeptFiles);
            }
            catch (Exception e)
            {
                // Whatever the file does, the writer goes on with the next line: a dead writer would hold every later one.
                EngineLog.Warning($"analytics trace not written to \"{path}\": {e.Message}");
            }
            // Between bursts the file is closed: nothing stays open on a folder a test or the player may remove.
            if (s_lines.Count == 0)
            {
                file?.Dispose();
                file = null;
            }
            lock (s_drained)
            {
                if (Interlocked.Decrement(ref s_pending) == 0)
                    Monitor.PulseAll(s_drained);
            }
        }
    }

    private static void WriteOptional(Utf8JsonWriter writer, string name, string? value)
    {
        if (value is null)
            writer.WriteNull(name);
        else
            writer.WriteString(name, value);
    }
}
