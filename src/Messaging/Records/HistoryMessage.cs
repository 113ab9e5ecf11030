namespace com.zovn.qlx;

/// <summary>A message of a history page, with the server's cursor of its place in the history.</summary>
public class HistoryMessage : QLXMessage
{
    public long cursorId;

    public long id
    {
        get => cursorId;
        set => cursorId = value;
    }
}
