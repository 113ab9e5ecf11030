namespace com.zovn.msgpack;

/// <summary>A value kind the writer cannot encode, or an extension type the reader does not know.</summary>
public sealed class UnsupportedTypeException : MsgPackException
{
    public UnsupportedTypeException(string message) : base(message) { }

    public static UnsupportedTypeException Create(object value) =>
        new("ZOVN MsgPacker unsupported type: " + value.GetType().FullName);
}
