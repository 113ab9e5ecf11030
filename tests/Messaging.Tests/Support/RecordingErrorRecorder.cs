using com.zovn;

namespace Messaging.Tests.Support;

/// <summary>Keeps every text given to it, for assertions; safe to use from transport threads.</summary>
public sealed class RecordingErrorRecorder : ErrorRecorder
{
    private readonly List<string> messages = [];

    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (messages)
                return [.. messages];
        }
    }

    public void RecordError(Exception error) => Add(error.Message);

    public void RecordError(string message) => Add(message);

    public void RecordError(string message, Exception error) => Add(message);

    private void Add(string message)
    {
        lock (messages)
            messages.Add(message);
    }
}
