namespace com.zovn.msgpack;

/// <summary>
/// The data ends before a value, a length field or a declared container is complete. The reader wraps it
/// as the inner error of the "Incomplete msgPack binary data." <see cref="InvalidDataException"/>, so the
/// detail (what was being read, where, how many bytes were missing) is kept for the logs.
/// </summary>
public sealed class InsufficientException : MsgPackException
{
    public InsufficientException(string message) : base(message) { }
}
