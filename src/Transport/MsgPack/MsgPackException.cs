namespace com.zovn.msgpack;

/// <summary>Base of every error the msgpack codec raises.</summary>
public class MsgPackException : Exception
{
    public MsgPackException(string message) : base(message) { }

    public MsgPackException(string message, Exception? inner) : base(message, inner) { }
}
