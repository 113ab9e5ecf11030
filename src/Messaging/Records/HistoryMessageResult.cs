namespace com.zovn.qlx;

/// <summary>One history page and the cursor to continue from.</summary>
public class HistoryMessageResult
{
    public int count;
    public long lastCursorId;
    public long beginMsec;
    public long endMsec;
    public List<HistoryMessage>? messages;

    public long lastId
    {
        get => lastCursorId;
        set => lastCursorId = value;
    }
}
