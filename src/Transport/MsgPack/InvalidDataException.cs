namespace com.zovn.msgpack;

/// <summary>Bytes that are not one complete, well-formed msgpack value (or root map).</summary>
public sealed class InvalidDataException : MsgPackException
{
    public InvalidDataException(string message) : base(message) { }

    public InvalidDataException(string message, Exception? inner) : base(message, inner) { }
}
