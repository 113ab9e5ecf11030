namespace com.zovn;

/// <summary>
/// Cuts a connection's byte stream into messages. The connection receives into <see cref="buffer"/> at
/// <see cref="offset"/> for at most <see cref="requireLength"/> − offset bytes, adds what arrived to the
/// offset and calls <see cref="Done"/> once the part is complete.
/// </summary>
public abstract class ReceiverBase
{
    public byte[] buffer = [];
    public int offset;
    public int requireLength;

    /// <summary>Sets one output when a message has just been completed; both stay null otherwise.</summary>
    public abstract void Done(out Quest? quest, out Answer? answer);
}
