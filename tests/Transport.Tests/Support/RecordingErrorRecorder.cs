/*
 * Keeps reported errors as text in a concurrent queue, so client threads can add entries while a
 * test takes a snapshot or polls for a message.
 */
using System.Collections.Concurrent;
using com.zovn;

namespace Transport.Tests.Support;

/// <summary>Keeps every message the transport records, so tests can check what was reported.</summary>
public sealed class RecordingErrorRecorder : ErrorRecorder
{
    private readonly ConcurrentQueue<string> messages = new();

    public IReadOnlyList<string> Messages => [.. messages];

    public void RecordError(Exception error) => messages.Enqueue(error.GetType().Name + ": " + error.Message);

    public void RecordError(string message) => messages.Enqueue(message);

    /// <summary>
    /// Only the message is kept, so a test cannot see the exception here.
    /// </summary>
    public void RecordError(string message, Exception error) => messages.Enqueue(message);

    public bool WaitFor(string message, int timeoutMs = 5000) =>
        SpinWait.SpinUntil(() => messages.Contains(message), timeoutMs);
}
