using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>
/// Streams a <see cref="DownloaderWork"/>'s body into "{path}.temp", appending to what an earlier run left
/// (unless there is no checksum to vouch for the old bytes), then verifies it and moves it over the target.
/// Only a success reply is written: a 200 reply starts the temp again from 0, an error body never reaches it.
/// </summary>
public sealed class DownloaderHandler : DownloadHandler
{
    private readonly string m_path;
    private readonly string m_pathTemp;
    private readonly string m_code;
    private readonly CallbackDefine.ProgressHandler? m_onProgress;
    private readonly CallbackDefine.CompletedHandler? m_onCompleted;
    private FileStream? m_stream;

    public DownloaderHandler(string path, string code, CallbackDefine.ProgressHandler? onProgress, CallbackDefine.CompletedHandler? onCompleted)
    {
        m_path = path.Replace('\\', '/');
        m_pathTemp = m_path + ".temp";
        m_code = code ?? string.Empty;
        m_onProgress = onProgress;
        m_onCompleted = onCompleted;
        FileHelper.CreateDirectoryFromFile(m_pathTemp);
        if (m_code.Length == 0)
            FileHelper.DeleteFile(m_pathTemp);
        m_stream = new FileStream(m_pathTemp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        m_stream.Seek(0, SeekOrigin.End);
        DownedLength = m_stream.Length;
    }

    public string TempPath => m_pathTemp;

    public long DownedLength { get; private set; }

    public long ContentLength { get; private set; }

    public long TotalLength { get; private set; }

    /// <summary>The request this handler streams; its status decides what is written.</summary>
    internal WebRequest? Request { get; set; }

    public override void ReceiveContentLength(long length)
    {
        if (Request?.ResponseCode == 200 && m_stream is not null)
        {
            m_stream.SetLength(0);
            DownedLength = 0;
        }
        ContentLength = length;
        TotalLength = DownedLength + ContentLength;
    }

    public override bool ReceiveData(byte[] data, int count)
    {
        if (ContentLength == 0 || m_stream is null || !IsSuccessReply)
            return true;
        m_stream.Write(data, 0, count);
        DownedLength += count;
        if (TotalLength > 0)
            m_onProgress?.Invoke(Math.Clamp((float)DownedLength / TotalLength, 0f, 1f));
        return true;
    }

    public override void CompleteContent()
    {
        Close();
        if (!IsSuccessReply)
            return;
        if (ContentLength == 0)
        {
            m_onCompleted?.Invoke(ErrorCode.ERROR, "Content length is zero", null);
            return;
        }
        if (!File.Exists(m_pathTemp))
        {
            m_onCompleted?.Invoke(ErrorCode.ERROR, "Temp file miss", null);
            return;
        }
        if (m_code.Length == 0)
        {
            FileHelper.MoveFileTo(m_pathTemp, m_path);
            m_onCompleted?.Invoke(ErrorCode.SUCCESS, string.Empty, null);
            return;
        }
        FileChecker.Check(m_pathTemp, m_code, (code, _, _) =>
        {
            if (code == ErrorCode.SUCCESS)
                FileHelper.MoveFileTo(m_pathTemp, m_path);
            m_onCompleted?.Invoke(code, string.Empty, null);
        });
    }

    public void Close()
    {
        m_stream?.Dispose();
        m_stream = null;
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }

    private bool IsSuccessReply => Request?.ResponseCode is null or (>= 200 and <= 299);
}
