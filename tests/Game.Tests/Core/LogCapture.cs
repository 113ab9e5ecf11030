/*
 * Queues the log records EngineLog raises between construction and Dispose, in a concurrent queue
 * so that records may arrive from several threads; without Dispose the static event would keep the
 * instance alive and collecting.
 */
using System.Collections.Concurrent;
using Engine;

namespace Veltrane.GameFramework.Tests.Core;

/// <summary>Collects the engine log lines raised while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogRecord> m_lines = new();

    public LogCapture()
    {
        EngineLog.RecordReceived += OnRecord;
    }

    public IReadOnlyList<LogRecord> Lines => m_lines.ToArray();

    public IEnumerable<string> Messages => m_lines.Select(line => line.Message);

    public void Dispose() => EngineLog.RecordReceived -= OnRecord;

    private void OnRecord(LogRecord record) => m_lines.Enqueue(record);
}
