namespace com.zovn;

/// <summary>Maps the method name of a quest sent by the peer to its handler.</summary>
public interface IQuestProcessor
{
    /// <summary>The handler for the method, or null when the client does not support it.</summary>
    QuestProcessDelegate? GetQuestProcessDelegate(string method);
}
