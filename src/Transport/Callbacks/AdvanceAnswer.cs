namespace com.zovn;

/// <summary>Answers, at once, the server quest that the current thread is handling.</summary>
public static class AdvanceAnswer
{
    /// <summary>False outside a handler, or when the quest was already answered or deferred.</summary>
    public static bool SendAnswer(Answer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        TCPConnection? connection = AdvancedAnswerInfo.Get().TakeConnection();
        if (connection is null)
            return false;
        connection.SendAnswer(answer);
        return true;
    }
}
