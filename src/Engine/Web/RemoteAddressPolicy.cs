using System.Net;

namespace Engine.Web;

/// <summary>
/// Which addresses the engine fetches: absolute https:// anywhere, plain http:// only on the
/// loopback host (development server, tests). Certificates are validated by the platform's
/// standard rules; there is no way to switch that off.
/// </summary>
public static class RemoteAddressPolicy
{
    public static bool IsAllowed(string url, out Uri? uri, out string reason)
    {
        reason = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri))
        {
            reason = $"\"{url}\" is not an absolute address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return true;
        reason = uri.Scheme == Uri.UriSchemeHttp
            ? $"plain http is refused for the non-loopback host \"{uri.Host}\""
            : $"the scheme \"{uri.Scheme}\" is not fetched";
        return false;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
