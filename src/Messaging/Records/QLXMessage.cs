namespace com.zovn.qlx;

/// <summary>A message as pushed or fetched: sender, receiver, type, id, payload, attributes and server time (ms).</summary>
public class QLXMessage
{
    public long fromUid;
    public long toId;
    public byte messageType;
    public long messageId;
    public string? stringMessage;
    public byte[]? binaryMessage;
    public string? attrs;
    public long modifiedTime;
    public AudioInfo? audioInfo;
    public TranslatedInfo? translatedInfo;

    public byte mtype
    {
        get => messageType;
        set => messageType = value;
    }

    public long mid
    {
        get => messageId;
        set => messageId = value;
    }

    public long mtime
    {
        get => modifiedTime;
        set => modifiedTime = value;
    }
}
