namespace com.zovn;

/// <summary>
/// Optional sink of the transport's error messages. The transport calls it only when one is set and
/// never writes these messages anywhere else.
/// </summary>
public interface ErrorRecorder
{
    void RecordError(Exception error);

    void RecordError(string message);

    void RecordError(string message, Exception error);
}
