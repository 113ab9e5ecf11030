using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>A plain GET as a work: completes with the body of a 200 reply, or with an error.</summary>
public sealed class HttpGetWork : WorkBase
{
    private readonly string m_url;
    private WebRequest? m_request;

    public HttpGetWork(string url) => m_url = url;

    public override void Run() => m_request = WebRequest.Get(m_url).Send();

    public override void Update()
    {
        if (m_request is null || IsFinish || !HttpResult.IsDone(m_request, this))
            return;
        var (code, message, body) = HttpResult.Of(m_request);
        OnCompleted(code, message, body);
    }

    public override void Dispose()
    {
        m_request?.Dispose();
        m_request = null;
        base.Dispose();
    }
}
