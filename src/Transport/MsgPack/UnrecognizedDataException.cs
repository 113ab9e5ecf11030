namespace com.zovn.msgpack;

/// <summary>A first byte that the format never assigns (0xc1).</summary>
public sealed class UnrecognizedDataException : MsgPackException
{
    public UnrecognizedDataException(string message) : base(message) { }
}
