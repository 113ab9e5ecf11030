namespace com.zovn.qlx;

/// <summary>The push dispatcher of a client: answers server quests and keeps the session's ping clock.</summary>
public interface IQLXMasterProcessor : IQuestProcessor
{
    void SetErrorRecorder(ErrorRecorder? recorder);

    void SetConnectionId(long connId);

    bool ConnectionIsAlive();

    void SessionClosed(int ClosedByErrorCode);
}
