namespace com.zovn;

/// <summary>A received frame header that breaks the frame rules; the message says which rule.</summary>
public sealed class ReceiverErrorMessageException : Exception
{
    public ReceiverErrorMessageException(string message) : base(message) { }
}
