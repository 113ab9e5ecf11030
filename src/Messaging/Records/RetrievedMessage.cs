/*
 * Holds one fetched message as plain fields; id, mtype and mtime are second names over cursorId,
 * messageType and modifiedTime, so writing either name changes both.
 */
namespace com.zovn.qlx;

/// <summary>One message fetched by its id.</summary>
public class RetrievedMessage
{
    public long cursorId;
    public byte messageType;
    public string? stringMessage;
    public byte[]? binaryMessage;
    public string? attrs;
    public long modifiedTime;

    public long id
    {
        get => cursorId;
        set => cursorId = value;
    }

    public byte mtype
    {
        get => messageType;
        set => messageType = value;
    }

    public long mtime
    {
        get => modifiedTime;
        set => modifiedTime = value;
    }
}
