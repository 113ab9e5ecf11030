namespace com.zovn;

/// <summary>
/// A deferred answer to the server quest being handled, sent later from any thread. Exactly one answer
/// leaves: the one given to <see cref="SendAnswer"/>, or, when the object is disposed or collected
/// without one, an error answer 20001 "No answer created by logic.".
/// </summary>
public sealed class AsyncAnswer : IDisposable
{
    private readonly object interLocker = new();
    private readonly Quest quest;
    private readonly TCPConnection connection;
    private bool sent;

    private AsyncAnswer(TCPConnection connection, Quest quest)
    {
        this.connection = connection;
        this.quest = quest;
    }

    ~AsyncAnswer()
    {
        try
        {
            SendLostAnswer();
        }
        catch
        {
            // Nothing may escape a finalizer; the connection records its own failures.
        }
    }

    /// <summary>
    /// Defers the quest the current thread is handling; null outside a handler, when already answered, and
    /// for a one-way quest (it has no answer to defer, and a dropped deferral would send one).
    /// </summary>
    public static AsyncAnswer? Create()
    {
        AdvancedAnswerInfo info = AdvancedAnswerInfo.Get();
        Quest? quest = info.quest;
        if (quest is null || quest.IsOneWay())
            return null;
        TCPConnection? connection = info.TakeConnection();
        return connection is null ? null : new AsyncAnswer(connection, quest);
    }

    /// <summary>Sends the answer (made with <c>new Answer(quest)</c>); false when one was already sent.</summary>
    public bool SendAnswer(Answer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!MarkSent())
            return false;
        GC.SuppressFinalize(this);
        connection.SendAnswer(answer);
        return true;
    }

    /// <summary>Drops the deferred answer now: the peer gets the error answer unless one was sent.</summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        SendLostAnswer();
    }

    private void SendLostAnswer()
    {
        if (!MarkSent())
            return;
        var answer = new Answer(quest);
        answer.FillErrorInfo(ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_ERROR, "No answer created by logic.");
        connection.SendAnswer(answer);
    }

    private bool MarkSent()
    {
        lock (interLocker)
        {
            if (sent)
                return false;
            sent = true;
            return true;
        }
    }
}
