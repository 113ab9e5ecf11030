namespace com.zovn;

/// <summary>
/// Cuts a connection's byte stream into messages. The connection fills <see cref="buffer"/> from
/// <see cref="offset"/> with at most <see cref="requireLength"/> − offset bytes, adds what it put there to
/// the offset and calls <see cref="Done"/> once the part is complete, so no byte of the next part is
/// ever handed over early.
/// </summary>
public abstract class ReceiverBase
{
    public byte[] buffer = [];
    public int offset;
    public int requireLength;

    /// <summary>Sets one output when a message has just been completed; both stay null otherwise.</summary>
    public abstract void Done(out Quest? quest, out Answer? answer);
}
