namespace Engine.Web;

/// <summary>
/// Streams the body to a side file beside <see cref="Path"/> and moves it over the target only once the whole
/// body of a successful response (status below 400) arrived, so a failed, aborted, cut or overlong download
/// leaves an existing target as it was. A body is whole when it holds its announced Content-Length; none may pass
/// <see cref="MaxBytes"/>. The side file is deleted when the download does not complete, and always when
/// <see cref="RemoveFileOnAbort"/> is set.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private const string SideSuffix = ".download";

    private FileStream? m_side;
    private int m_status;
    private long m_announced = -1;
    private long m_written;

    public FileDownloadHandler(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    /// <summary>The most bytes one file download may hold (default 1 GiB); a longer body is stopped and refused.</summary>
    public static long MaxBytes { get; set; } = 1L << 30;

    public string Path { get; }

    public bool RemoveFileOnAbort { get; set; } = true;

    /// <summary>The download ended one way or another: moved into place, or given up.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The target holds the downloaded body.</summary>
    public bool Succeeded { get; private set; }

    private string SidePath => Path + SideSuffix;

    public override void ReceiveResponseCode(int status) => m_status = status;

    public override void ReceiveContentLength(long length) => m_announced = length;

    public override bool ReceiveData(byte[] data, int count)
    {
        if (m_status >= 400)
            return true;   // an error page is not the file
        if (m_written + count > MaxBytes)
        {
            Refuse($"the body of {Path} passes {nameof(FileDownloadHandler)}.{nameof(MaxBytes)} of {MaxBytes} bytes");
            return false;
        }
        if (m_side is null)
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            m_side = new FileStream(SidePath, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        m_side.Write(data, 0, count);
        m_written += count;
        return true;
    }

    public override void CompleteContent()
    {
        IsDone = true;
        if (m_status >= 400)
        {
            Discard();
            return;
        }
        if (m_announced >= 0 && m_written != m_announced)
        {
            Refuse($"the body of {Path} holds {m_written} of its announced {m_announced} bytes");
            return;
        }
        if (m_side is null)
            File.WriteAllBytes(SidePath, []);
        m_side?.Dispose();
        m_side = null;
        File.Move(SidePath, Path, overwrite: true);
        Succeeded = true;
    }

    public override void Dispose()
    {
        IsDone = true;
        if (!Succeeded && RemoveFileOnAbort)
            Discard();
        m_side?.Dispose();
        m_side = null;
        base.Dispose();
    }

    private void Refuse(string reason)
    {
        Refusal = reason;
        IsDone = true;
        Discard();
    }

    private void Discard()
    {
        m_side?.Dispose();
        m_side = null;
        try
        {
            File.Delete(SidePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The partial download {SidePath} could not be deleted: {e.Message}");
        }
    }
}
