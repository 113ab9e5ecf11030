using Engine.Web;

namespace Engine.Tests.Web;

public sealed class WebTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly LoopbackHttpServer m_server = new();

    public void Dispose()
    {
        m_server.Dispose();
        m_engine.Dispose();
    }

    private bool Until(Func<bool> condition) => Engine.Tests.Assets.HostWait.Until(m_engine.Host, condition);

    [Theory]
    [InlineData("https://cdn.example.com/a", true)]
    [InlineData("http://127.0.0.1:8080/a", true)]
    [InlineData("http://localhost/a", true)]
    [InlineData("http://[::1]:99/a", true)]
    [InlineData("http://cdn.example.com/a", false)]
    [InlineData("http://10.0.0.1/a", false)]
    [InlineData("ftp://127.0.0.1/a", false)]
    [InlineData("relative/path", false)]
    public void OnlyHttpsOrLoopbackHttpIsFetched(string url, bool allowed) =>
        Assert.Equal(allowed, RemoteAddressPolicy.IsAllowed(url, out _, out _));

    [Fact]
    public void AFileAddressIsReadFromDiskAndCompletesOnTheMainThread()
    {
        string file = Path.Combine(m_engine.DataFolder, "local.bin");
        File.WriteAllBytes(file, [7, 8, 9]);
        var request = WebRequest.Get(WebRequest.FileScheme + file).Send();
        int? thread = null;
        request.Completed += _ => thread = Environment.CurrentManagedThreadId;
        Assert.True(Until(() => request.IsDone));
        Assert.Equal("", request.Error);
        Assert.Equal(new byte[] { 7, 8, 9 }, request.Bytes);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);

        var missing = WebRequest.Get(WebRequest.FileScheme + file + ".none").Send();
        Assert.True(Until(() => missing.IsDone));
        Assert.StartsWith("File not found", missing.Error);
        Assert.Null(missing.Bytes);
    }

    [Fact]
    public void ARemoteGetReportsStatusErrors()
    {
        m_server.Serve("/ok", [1, 2]);
        var ok = WebRequest.Get(m_server.BaseUrl + "/ok").Send();
        var notFound = WebRequest.Get(m_server.BaseUrl + "/nope").Send();
        Assert.True(Until(() => ok.IsDone && notFound.IsDone));
        Assert.Equal(new byte[] { 1, 2 }, ok.Bytes);
        Assert.Contains("404", notFound.Error);
    }

    [Fact]
    public void AnAbortedRequestNeverCompletes()
    {
        m_server.Serve("/slow", new byte[10]);
        var request = WebRequest.Get(m_server.BaseUrl + "/slow");
        bool completed = false;
        request.Completed += _ => completed = true;
        request.Send();
        request.Abort();
        for (int i = 0; i < 20; i++) m_engine.Host.Step();
        Assert.False(completed);
    }

    [Fact]
    public void AStreamRequestDeliversRangedFragmentsInOrder()
    {
        var body = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        m_server.Serve("/file", body);
        var request = new HttpStreamRequest(m_server.BaseUrl + "/file", rangeStart: 100, fragmentSize: 256);
        var events = new List<string>();
        var received = new List<byte>();
        request.HeadersReceived += (r, _) => events.Add($"headers {r.StatusCode} {r.ContentLength}");
        request.FragmentReceived += (_, fragment) => { events.Add($"fragment {fragment.Length}"); received.AddRange(fragment); };
        request.Finished += r => events.Add($"end {r.State}");
        request.Send();
        Assert.True(Until(() => request.State != HttpStreamState.Running));
        Assert.Equal("bytes=100-", m_server.LastRange);
        Assert.Equal(["headers 206 900", "fragment 256", "fragment 256", "fragment 256", "fragment 132", "end Finished"], events);
        Assert.Equal(body[100..], received);
        Assert.Equal(900, request.Received);
    }

    [Fact]
    public void AStreamRequestReportsFailuresAndRefusedAddresses()
    {
        var missing = new HttpStreamRequest(m_server.BaseUrl + "/none");
        var refused = new HttpStreamRequest("http://example.invalid/file");
        missing.Send();
        refused.Send();
        Assert.True(Until(() => missing.State != HttpStreamState.Running && refused.State != HttpStreamState.Running));
        Assert.Equal((HttpStreamState.Failed, 404), (missing.State, missing.StatusCode));
        Assert.Equal(HttpStreamState.Failed, refused.State);
        Assert.Contains("plain http is refused", refused.Error);
    }

    [Fact]
    public void AStreamRequestThatCannotStartFailsInsteadOfHanging()
    {
        TimeSpan kept = HttpStreamRequest.ConnectTimeout;
        HttpStreamRequest.ConnectTimeout = TimeSpan.Zero;   // not a time-out the connection handler accepts
        try
        {
            m_server.Serve("/file", new byte[8]);
            var request = new HttpStreamRequest(m_server.BaseUrl + "/file");
            request.Send();
            Assert.True(Until(() => request.State != HttpStreamState.Running));
            Assert.Equal(HttpStreamState.Failed, request.State);
            Assert.NotEmpty(request.Error);
        }
        finally
        {
            HttpStreamRequest.ConnectTimeout = kept;
        }
    }
}
