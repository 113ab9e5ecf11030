namespace com.zovn;

/// <summary>Answers, at once, the server quest that the current thread is handling.</summary>
public static class AdvanceAnswer
{
    /// <summary>
    /// False outside a handler, when the quest was already answered or deferred, and for a one-way quest,
    /// which has no answer: nothing is sent for it.
    /// </summary>
    public static bool SendAnswer(Answer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        AdvancedAnswerInfo info = AdvancedAnswerInfo.Get();
        if (info.quest is not { } quest || quest.IsOneWay())
            return false;
        TCPConnection? connection = info.TakeConnection();
        if (connection is null)
            return false;
        connection.SendAnswer(answer);
        return true;
    }
}
