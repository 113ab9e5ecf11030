namespace com.zovn;

/// <summary>
/// The server quest that the current worker thread is handling. Filled before a handler runs and cleared
/// after; taking the connection out of it is what marks the quest as answered (or deferred).
/// </summary>
public sealed class AdvancedAnswerInfo
{
    private static readonly ThreadLocal<AdvancedAnswerInfo> instance = new(() => new AdvancedAnswerInfo());

    private TCPConnection? connection;

    public Quest? quest { get; private set; }

    public static AdvancedAnswerInfo Get() => instance.Value!;

    public void Reset(TCPConnection? connection, Quest? quest)
    {
        this.connection = connection;
        this.quest = quest;
    }

    /// <summary>The connection of the quest being handled, once; null outside a handler or when already taken.</summary>
    public TCPConnection? TakeConnection()
    {
        TCPConnection? taken = connection;
        connection = null;
        return taken;
    }

    /// <summary>Whether the connection was taken during the handler; clears the record.</summary>
    public bool Answered()
    {
        bool answered = quest is not null && connection is null;
        Reset(null, null);
        return answered;
    }
}
