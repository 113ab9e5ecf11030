namespace Engine.Web;

/// <summary>
/// Keeps the body in memory, as bytes and as UTF-8 text. Handlers that turn the body into something (a texture,
/// a clip, a bundle) build on it and do so once the whole body arrived with a status below 400.
/// </summary>
public class BufferDownloadHandler : DownloadHandler
{
    private readonly MemoryStream m_body = new();

    public int ResponseCode { get; private set; }

    /// <summary>The whole body arrived (whatever its status).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the body could not be turned into its result; empty when it could or was not tried.</summary>
    public string Error { get; protected set; } = "";

    public byte[] Data => m_body.ToArray();

    public string Text => System.Text.Encoding.UTF8.GetString(m_body.GetBuffer(), 0, (int)m_body.Length);

    public override void ReceiveResponseCode(int status) => ResponseCode = status;

    public override bool ReceiveData(byte[] data, int count)
    {
        m_body.Write(data, 0, count);
        return true;
    }

    public override void CompleteContent()
    {
        IsDone = true;
        if (ResponseCode < 400)
            ReceiveBody(m_body.GetBuffer().AsSpan(0, (int)m_body.Length));
    }

    /// <summary>The whole body of a successful response.</summary>
    protected virtual void ReceiveBody(ReadOnlySpan<byte> body)
    {
    }
}
