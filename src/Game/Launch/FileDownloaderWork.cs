using System.Globalization;
using Engine.Scene;
using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>
/// One attempt at one file: resumes the temp file ("{target}.temp") with a ranged GET, appends the body as it
/// arrives, verifies the finished file against its checksum off the main thread and moves it over the target.
/// A 200 reply is the whole file (the temp starts again from 0); a range that starts past the temp's end empties
/// the temp and fails, so the next attempt starts from 0. Any other status that is not a success fails without
/// touching the temp, so the next attempt resumes it; a 416 (the range starts at or past the file's end) has the
/// temp checked as it stands. A body that runs past the file's listed size is cut off there and checked. Without
/// a checksum the target is replaced only when the temp holds the announced length. Downloads give up together
/// when none has started or received data for <see cref="TimeOut"/> seconds of real time, and each on its own
/// after <see cref="IdleTimeOut"/> seconds without a byte. Every failure is logged with the file, the address and the HTTP status.
/// </summary>
public sealed class FileDownloaderWork : WorkBase
{
    public const int BufferSize = 131072;
    public const string TimedOutMessage = "Processing the request Timed Out!";
    public const string ConnectionTimedOutMessage = "Connection Timed Out!";
    public const string AbortedMessage = "Request Aborted!";
    public const string CheckFailedLog = "文件检验失败: {0}";
    public const string OverrunMessage = "The body ran past the file's listed size of {0} bytes and was cut off there";

    private const int RangeNotSatisfiable = 416;

    private readonly string m_url;
    private readonly string m_path;
    private readonly string m_pathTemp;
    private readonly string m_code;
    private readonly long m_listedSize;
    private HttpStreamRequest? m_request;
    private FileStream? m_stream;
    private long m_startPos;
    private int m_status;
    private bool m_disposed;

    /// <param name="listedSize">The file's size as its version list gives it; 0 when no list says (no bound then).</param>
    public FileDownloaderWork(string url, string path, string code, long listedSize = 0)
    {
        m_url = url;
        m_path = path.Replace('\\', '/');
        m_pathTemp = string.Format(CultureInfo.InvariantCulture, "{0}.temp", m_path);
        m_code = code ?? string.Empty;
        m_listedSize = Math.Max(0, listedSize);
    }

    /// <summary>Seconds without any download starting or receiving data before the running ones give up.</summary>
    public static float TimeOut { get; set; } = GameSettingData.DefaultDownloadTimeout;

    /// <summary>Seconds one download may go without receiving a byte before it gives up on its own, whatever the others receive.</summary>
    public static float IdleTimeOut { get; set; } = GameSettingData.DefaultDownloadTimeout;

    /// <summary>Real time since start-up at which any download last started or received data; one value for all.</summary>
    internal static float ms_lastReceiveTime { get; set; }

    public string TempPath => m_pathTemp;

    /// <summary>The complete size of the file, 0 until the reply says.</summary>
    public long TotalLength { get; private set; }

    public override void Run()
    {
        try
        {
            FileHelper.CreateDirectoryFromFile(m_path);
            // One writer per temp file: a second download of the same path fails here instead of interleaving.
            m_stream = new FileStream(m_pathTemp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            m_startPos = m_stream.Length;
            m_stream.Seek(0, SeekOrigin.End);
            var request = new HttpStreamRequest(m_url, m_startPos, BufferSize) { IdleTimeout = TimeSpan.FromSeconds(IdleTimeOut) };
            request.HeadersReceived += OnHeaders;
            request.FragmentReceived += OnFragment;
            request.ProgressChanged += OnRequestProgress;
            request.Finished += OnFinished;
            m_request = request;
            request.Send();
            ms_lastReceiveTime = Time.RealtimeSinceStartup;
        }
        catch (Exception e)
        {
            CloseTemp();
            Fail(e);
        }
    }

    public override void Update()
    {
        if (m_request is null || IsFinish)
            return;
        if (TimeOut < Time.RealtimeSinceStartup - ms_lastReceiveTime)
            OnCompleted(ErrorCode.TIME_OUT, TimedOutMessage, null);
    }

    public override void Dispose()
    {
        m_disposed = true;
        CloseTemp();
        if (m_request is { } request)
        {
            request.HeadersReceived -= OnHeaders;
            request.FragmentReceived -= OnFragment;
            request.ProgressChanged -= OnRequestProgress;
            request.Finished -= OnFinished;
            request.Dispose();
            m_request = null;
        }
        base.Dispose();
    }

    private void OnHeaders(HttpStreamRequest request, HttpStreamHeaders headers)
    {
        if (IsFinish || m_stream is null)
            return;
        m_status = headers.StatusCode;
        // An error reply says nothing about the bytes on disk: the temp stays as it is for the next attempt.
        if (!headers.IsSuccess)
            return;
        try
        {
            if (headers.HasContentRange)
            {
                long from = headers.ContentRangeFrom ?? 0;
                if (from > m_stream.Length)
                {
                    // Padding the gap would corrupt the file: start again from nothing on the next attempt.
                    long had = m_stream.Length;
                    m_stream.SetLength(0);
                    OnCompleted(ErrorCode.ERROR, string.Format(CultureInfo.InvariantCulture,
                        "The server sent bytes from {0} on, past the {1} bytes on disk; the temp file was emptied", from, had), null);
                    request.Abort();
                    return;
                }
                m_startPos = from;
                TotalLength = headers.ContentRangeLength ?? 0;
                m_stream.SetLength(m_startPos);
                m_stream.Position = m_startPos;
            }
            else
            {
                if (m_status == 200)
                {
                    // The range was ignored: the body is the whole file.
                    m_startPos = 0;
                    m_stream.SetLength(0);
                }
                if (headers.ContentLength is { } length)
                    TotalLength = length;
            }
        }
        catch (Exception e)
        {
            Fail(e);
            request.Abort();
            return;
        }
        if (headers.IsSuccess && TotalLength != 0)
            OnProgress(Fraction(m_startPos, TotalLength));
    }

    private void OnFragment(HttpStreamRequest request, byte[] buffer, int count)
    {
        if (IsFinish || m_stream is null || m_status is not (206 or 200))
            return;
        ms_lastReceiveTime = Time.RealtimeSinceStartup;
        try
        {
            long room = m_listedSize > 0 ? m_listedSize - m_stream.Position : long.MaxValue;
            m_stream.Write(buffer, 0, (int)Math.Clamp(room, 0, count));
            m_stream.Flush();
            if (room < count)
                CutOff(request);
        }
        catch (Exception e)
        {
            Fail(e);
            request.Abort();
        }
    }

    // The file cannot be longer than its list says: what arrived up to there is checked, the rest never written.
    private void CutOff(HttpStreamRequest request)
    {
        request.Abort();
        CloseTemp();
        string overrun = string.Format(CultureInfo.InvariantCulture, OverrunMessage, m_listedSize);
        Engine.EngineLog.Warning($"{m_path} from {m_url}: {overrun}");
        if (m_code.Length > 0)
        {
            FileChecker.Check(m_pathTemp, m_code, OnChecked);
            return;
        }
        FileHelper.DeleteFile(m_pathTemp);
        OnCompleted(ErrorCode.ERROR, overrun, null);
    }

    private void OnRequestProgress(HttpStreamRequest request, long received, long? length)
    {
        if (!IsFinish && length is { } total)
            OnProgress(Fraction(received + m_startPos, total + m_startPos));
    }

    private void OnFinished(HttpStreamRequest request)
    {
        CloseTemp();
        if (IsFinish)
            return;
        switch (request.State)
        {
            case HttpStreamState.Finished when m_code.Length > 0 && (IsSuccessStatus(request.StatusCode) || request.StatusCode == RangeNotSatisfiable):
                FileChecker.Check(m_pathTemp, m_code, OnChecked);
                break;
            case HttpStreamState.Finished when IsSuccessStatus(request.StatusCode):
                AcceptUnchecked();
                break;
            case HttpStreamState.Finished:
                // Without a checksum nothing vouches for a temp the server calls complete or longer: the next attempt starts from 0.
                if (request.StatusCode == RangeNotSatisfiable)
                    FileHelper.DeleteFile(m_pathTemp);
                OnCompleted(ErrorCode.ERROR, string.Format(CultureInfo.InvariantCulture,
                    "Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}",
                    request.StatusCode, request.StatusMessage, request.BodyText), null);
                break;
            case HttpStreamState.Failed:
                string why = request.Exception?.Message ?? (request.Error.Length > 0 ? request.Error : "No Exception");
                OnCompleted(ErrorCode.ERROR, "Request Finished with Error! " + why, null);
                break;
            case HttpStreamState.Aborted:
                OnCompleted(ErrorCode.ERROR, AbortedMessage, null);
                break;
            case HttpStreamState.ConnectionTimedOut:
                OnCompleted(ErrorCode.TIME_OUT, ConnectionTimedOutMessage, null);
                break;
            case HttpStreamState.TimedOut:
                OnCompleted(ErrorCode.TIME_OUT, TimedOutMessage, null);
                break;
            default:
                OnCompleted(ErrorCode.ERROR, "Unknow Error! " + request.State, null);
                break;
        }
    }

    // Without a checksum only the length can tell a whole file from a cut one.
    private void AcceptUnchecked()
    {
        long onDisk = File.Exists(m_pathTemp) ? new FileInfo(m_pathTemp).Length : -1;
        if (TotalLength > 0 && onDisk >= 0 && onDisk != TotalLength)
        {
            OnCompleted(ErrorCode.ERROR, string.Format(CultureInfo.InvariantCulture,
                "The download holds {0} of {1} bytes", onDisk, TotalLength), null);
            return;
        }
        MoveIntoPlace();
    }

    private void OnChecked(ErrorCode code, string msg, object? data)
    {
        if (m_disposed || IsFinish)
            return;
        if (code != ErrorCode.SUCCESS)
        {
            FileHelper.DeleteFile(m_pathTemp);
            OnCompleted(ErrorCode.FILE_CHECK_FAILED, msg, null);
            Debuger.LogError(string.Format(CultureInfo.InvariantCulture, CheckFailedLog, m_path));
            return;
        }
        MoveIntoPlace();
    }

    private void MoveIntoPlace()
    {
        try
        {
            if (!File.Exists(m_pathTemp))
            {
                OnCompleted(ErrorCode.IO_EXCEPTION, "The downloaded file " + m_pathTemp + " is missing", null);
                return;
            }
            FileHelper.CreateDirectoryFromFile(m_path);
            File.Move(m_pathTemp, m_path, overwrite: true);
            OnCompleted(ErrorCode.SUCCESS, string.Empty, null);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Completes the attempt; a failure is logged with the file, the address and the reply's status.</summary>
    public override void OnCompleted(ErrorCode code, string msg, object? data)
    {
        if (IsFinish)
            return;
        base.OnCompleted(code, msg, data);
        if (Helper.IsSuccess((int)code))
            return;
        string status = m_status > 0 ? "HTTP status " + m_status.ToString(CultureInfo.InvariantCulture) : "no HTTP status";
        Engine.EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "The download of {0} from {1} failed ({2}): {3} {4}", m_path, m_url, status, code, msg));
    }

    private void Fail(Exception e) =>
        OnCompleted(e is IOException or UnauthorizedAccessException ? ErrorCode.IO_EXCEPTION : ErrorCode.EXCEPTION, e.Message, null);

    private void CloseTemp()
    {
        m_stream?.Dispose();
        m_stream = null;
    }

    private static bool IsSuccessStatus(int status) => status is >= 200 and <= 299 or 304;

    private static float Fraction(long part, long whole) => whole <= 0 ? 0f : Math.Clamp((float)part / whole, 0f, 1f);
}
