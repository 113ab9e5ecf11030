/*
 * Fetches one address, with the end of the work decided in two places. Run opens the temp file if
 * there is a path and sends the request; Update then polls it and settles errors, bad statuses and
 * in-memory bodies. A file body is settled by the handler, which calls OnCompleted after its check
 * and move. OnCompleted accepts only the first result.
 */
using System.Globalization;
using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>
/// The older download path: a GET, with a <see cref="DownloaderHandler"/> streaming into a resumable temp file
/// when a target path is given (the handler then completes the work), otherwise the body in memory.
/// </summary>
public sealed class DownloaderWork : WorkBase
{
    private readonly string m_url;
    private WebRequest? m_request;
    private DownloaderHandler? m_handler;

    public DownloaderWork(string url, string path, string code)
    {
        m_url = url;
        Path = path ?? string.Empty;
        Code = code ?? string.Empty;
    }

    public string Path { get; }

    public string Code { get; }

    public override void Run()
    {
        WebRequest request = WebRequest.Get(m_url);
        m_request = request;
        if (Path.Length > 0)
        {
            // The temp is opened unshared, so one already in use ends the work here, before
            // anything is sent.
            try
            {
                m_handler = new DownloaderHandler(Path, Code, OnProgress, OnCompleted) { Request = request };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                OnCompleted(ErrorCode.IO_EXCEPTION, e.Message, null);
                return;
            }
            request.DownloadHandler = m_handler;
            // A temp of 1000 bytes asks for "bytes=1000-"; an empty one asks for "bytes=0-", the
            // whole file.
            request.SetRequestHeader("Range", "bytes=" + m_handler.DownedLength.ToString(CultureInfo.InvariantCulture) + "-");
        }
        request.Send();
    }

    public override void Update()
    {
        if (m_request is null || IsFinish)
            return;
        if (!m_request.IsDone)
        {
            // With a handler, progress comes from its ReceiveData instead.
            if (m_handler is null)
                OnProgress(m_request.DownloadProgress);
            return;
        }
        // An error outranks the status. In memory only 200 succeeds, so a 206 there fails.
        if (m_request.Error.Length > 0)
            OnCompleted(ErrorCode.ERROR, m_request.Error, null);
        else if (m_handler is not null && m_request.ResponseCode is 206 or 200)
            return;   // the handler completes the work once the file is checked and in place
        else if (m_request.ResponseCode == 200)
            OnCompleted(ErrorCode.SUCCESS, string.Empty, m_request.Bytes);
        else
            OnCompleted(ErrorCode.ERROR, HttpResult.StatusFailed(m_request.ResponseCode), null);
    }

    public override void OnCompleted(ErrorCode code, string msg, object? data)
    {
        if (IsFinish)
            return;
        if (code != ErrorCode.SUCCESS && m_handler is not null)
        {
            // The handler's stream holds the temp unshared, so it closes before the delete. After
            // a failure the next run starts from 0.
            m_handler.Close();
            FileHelper.DeleteFile(m_handler.TempPath);
        }
        base.OnCompleted(code, msg, data);
    }

    public override void Dispose()
    {
        // Closing leaves the temp on disk, so a later work with a checksum can resume it.
        m_handler?.Close();
        m_request?.Dispose();
        m_request = null;
        m_handler = null;
        base.Dispose();
    }
}
