/*
 * Records engine log messages from construction until disposal by subscribing to a static event,
 * so a capture that is not disposed keeps listening and stays referenced. An empty level list
 * records messages of every level.
 */
namespace Engine.Tests;

/// <summary>Collects the engine log's messages of the given levels while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogLevel[] m_levels;
    private readonly List<string> m_messages = new();

    public LogCapture(params LogLevel[] levels)
    {
        m_levels = levels;
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Messages => m_messages;

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(LogLevel level, string message, string stackTrace)
    {
        if (m_levels.Length == 0 || Array.IndexOf(m_levels, level) >= 0)
            m_messages.Add(message);
    }
}
