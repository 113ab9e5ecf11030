using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>How the framework's plain GETs read a finished request: no reply is its error text, 200 is the body, any other status fails.</summary>
internal static class HttpResult
{
    public const string StatusFailedFormat = "ResponseCode Failed: {0}";

    public static (ErrorCode Code, string Message, byte[]? Body) Of(WebRequest request)
    {
        if (request.Error.Length > 0)
            return (ErrorCode.ERROR, request.Error, null);
        if (request.ResponseCode == 200)
            return (ErrorCode.SUCCESS, string.Empty, request.Bytes);
        return (ErrorCode.ERROR, StatusFailed(request.ResponseCode), null);
    }

    /// <summary>Whether the request is done; while it runs, its progress goes to <paramref name="work"/>.</summary>
    public static bool IsDone(WebRequest request, WorkBase work)
    {
        if (request.IsDone)
            return true;
        work.OnProgress(request.DownloadProgress);
        return false;
    }

    public static string StatusFailed(int status) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, StatusFailedFormat, status);
}
