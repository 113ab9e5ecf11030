using com.zovn.msgpack;

namespace com.zovn.qlx;

/// <summary>A voice header whose section holds a value of the wrong kind (a text that is a number, a duration that is text).</summary>
public sealed class VoiceHeaderException : MsgPackException
{
    public VoiceHeaderException(string message, Exception? inner = null) : base(message, inner) { }
}
