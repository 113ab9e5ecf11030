using System.Globalization;
using System.Text;
using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>
/// The version query as a work. When the service cannot be reached it walks the numbered fallback files on the
/// content server, each naming a new service address, and queries that; the first fallback file that cannot be
/// fetched, one that names no address the engine fetches, or the end of <see cref="MaxFallbackFiles"/> files ends
/// the work with the error. Completes with the reply's bytes.
/// </summary>
public sealed class HttpGetAppVersion : WorkBase
{
    public const int MaxFallbackFiles = 10;
    public const string FailureFormat = "HttpGetAppVersion:{0}|errMsg:{1}";

    private readonly string m_strCDNUrl;
    private readonly int m_timeOut;
    private string m_strUrl;
    private string m_curUrl = string.Empty;
    private bool m_isQuery;
    private int m_tryCount;
    private WebRequest? m_request;

    public HttpGetAppVersion(string url, string cdnUrl, int timeout)
    {
        m_strUrl = url;
        m_strCDNUrl = cdnUrl;
        m_timeOut = timeout;
    }

    public override void Run()
    {
        m_tryCount = 0;
        Send(m_strUrl, isQuery: true);
    }

    public override void Update()
    {
        if (m_request is null || IsFinish || !HttpResult.IsDone(m_request, this))
            return;
        if (m_request.Error.Length == 0)
            Debuger.Log("HTTP GET状态码：" + m_request.ResponseCode.ToString(CultureInfo.InvariantCulture), null);
        var (code, message, body) = HttpResult.Of(m_request);
        if (m_isQuery)
            OnQueryDone(code, message, body);
        else
            OnFallbackDone(code, message, body);
    }

    public override void Dispose()
    {
        DropRequest();
        base.Dispose();
    }

    private void OnQueryDone(ErrorCode code, string message, byte[]? body)
    {
        if (code == ErrorCode.SUCCESS)
        {
            OnCompleted(ErrorCode.SUCCESS, string.Empty, body);
            return;
        }
        LogFailure(message);
        if (m_tryCount >= MaxFallbackFiles)
        {
            OnCompleted(code, message, null);
            return;
        }
        m_tryCount++;
        Send(string.Format(CultureInfo.InvariantCulture, m_strCDNUrl, m_tryCount), isQuery: false);
    }

    private void OnFallbackDone(ErrorCode code, string message, byte[]? body)
    {
        if (code == ErrorCode.SUCCESS)
        {
            // A stray line break or space around the address is not part of it.
            string address = Encoding.UTF8.GetString(body ?? []).Trim();
            if (RemoteAddressPolicy.IsAllowed(address, out _, out string reason))
            {
                HotFixConfig.WebUrl = address;
                m_strUrl = HotFixConfig.GetAppConfigUrl(address);
                Send(m_strUrl, isQuery: true);
                return;
            }
            message = "the fallback file names no usable address: " + reason;
            code = ErrorCode.ERROR;
        }
        LogFailure(message);
        OnCompleted(code, message, null);
    }

    private void Send(string url, bool isQuery)
    {
        DropRequest();
        m_curUrl = url;
        m_isQuery = isQuery;
        var request = WebRequest.Get(url);
        request.Timeout = TimeSpan.FromSeconds(m_timeOut);
        m_request = request.Send();
    }

    private void LogFailure(string message) =>
        Debuger.LogError(string.Format(CultureInfo.InvariantCulture, FailureFormat, m_curUrl, message));

    private void DropRequest()
    {
        m_request?.Dispose();
        m_request = null;
    }
}
