using System.Collections.Concurrent;
using Engine;

namespace Veltrane.GameFramework.Tests.Core;

/// <summary>Collects the engine log lines raised while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message, string StackTrace)> m_lines = new();

    public LogCapture()
    {
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(LogLevel Level, string Message, string StackTrace)> Lines => m_lines.ToArray();

    public IEnumerable<string> Messages => m_lines.Select(line => line.Message);

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(LogLevel level, string message, string stackTrace) => m_lines.Enqueue((level, message, stackTrace));
}
