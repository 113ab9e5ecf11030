/*
 * Runs the engine's web requests against a local server, files on disk and deliberately
 * unresponsive sockets, and checks how each one ends: its state, error, status, body and thread. A
 * test registers paths on the server, sends requests, then waits on the engine host until they
 * report an end before it reads results. Handlers and limits are set before Send. WebRequest
 * reports an end through IsDone and Error, while HttpStreamRequest has a state that separates
 * finished, failed, aborted and the kinds of time-out.
 */
using System.Net.Sockets;
using Engine.Web;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Engine.Tests.Web;

public sealed class WebTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly LoopbackHttpServer m_server = new();

    public void Dispose()
    {
        // Stopped before the engine, which also releases replies that are still stalled.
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
        // Subscribed after Send, so completion must not be raised inside Send. The variable starts
        // as null, which makes the thread check below fail as well if the event is never raised.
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
    public void ARemoteGetCompletesWithTheStatusOfAnyReply()
    {
        m_server.Serve("/ok", [1, 2]);
        var ok = WebRequest.Get(m_server.BaseUrl + "/ok").Send();
        var notFound = WebRequest.Get(m_server.BaseUrl + "/nope").Send();
        Assert.True(Until(() => ok.IsDone && notFound.IsDone));
        Assert.Equal((200, ""), (ok.ResponseCode, ok.Error));
        Assert.Equal(new byte[] { 1, 2 }, ok.Bytes);
        Assert.Equal("2", ok.GetResponseHeader("content-length"));
        // A 404 is still a reply: Error stays empty and the body can be read. Error is thus no
        // test for a successful status; callers have to look at ResponseCode.
        Assert.Equal((404, "", "not here"), (notFound.ResponseCode, notFound.Error, System.Text.Encoding.UTF8.GetString(notFound.Bytes!)));
    }

    [Fact]
    public void AGetSendsItsHeadersKeepsItsOwnTimeOutAndStreamsToAHandler()
    {
        // The cast wraps at 256, so the body repeats 0 to 255, and most lost or shifted pieces
        // would show in the comparison.
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        m_server.Serve("/big", body);
        m_server.Stall("/stall");
        var handler = new CollectingHandler();
        var streamed = WebRequest.Get(m_server.BaseUrl + "/big");
        // The server answers an open range from 0 with 200 and the whole body, so the handler
        // still expects all 200,000 bytes.
        streamed.SetRequestHeader("Range", "bytes=0-");
        streamed.DownloadHandler = handler;
        streamed.Send();
        var stalled = WebRequest.Get(m_server.BaseUrl + "/stall");
        // Applies to this request alone; the large download runs beside it and must finish without
        // an error of its own.
        stalled.Timeout = TimeSpan.FromMilliseconds(300);
        stalled.Send();
        Assert.True(Until(() => streamed.IsDone && stalled.IsDone));
        Assert.Equal((200_000L, true), (handler.Length, handler.Completed));
        Assert.Equal(body, handler.Data.ToArray());
        // With a handler attached the body goes there only, and the request keeps no copy.
        Assert.Null(streamed.Bytes);
        Assert.Equal(1f, streamed.DownloadProgress);
        Assert.Equal(WebRequest.TimeoutMessage, stalled.Error);
    }

    private sealed class CollectingHandler : DownloadHandler
    {
        public List<byte> Data { get; } = new();
        public long Length { get; private set; }
        public bool Completed { get; private set; }

        public override void ReceiveContentLength(long length) => Length = length;

        public override bool ReceiveData(byte[] data, int count)
        {
            // Takes only the first count bytes, since the array may be longer than the data in it,
            // and copies them so that the list does not depend on the buffer afterwards.
            Data.AddRange(data.AsSpan(0, count).ToArray());
            return true;
        }

        public override void CompleteContent() => Completed = true;
    }

    [Fact]
    public void AFileHandlerReplacesItsTargetOnlyWithAWholeSuccessfulBody()
    {
        string target = Path.Combine(m_engine.DataFolder, "downloads", "target.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");

        // The handler is driven by hand here. Data goes to a side file named after the target plus
        // ".download"; disposing before CompleteContent removes that file and leaves the target as
        // it was.
        var aborted = new FileDownloadHandler(target);
        aborted.ReceiveResponseCode(200);
        aborted.ReceiveData([1, 2, 3], 3);
        Assert.True(File.Exists(target + ".download"));
        aborted.Dispose();
        Assert.False(File.Exists(target + ".download"));

        var errorPage = new FileDownloadHandler(target);
        errorPage.ReceiveResponseCode(404);
        errorPage.ReceiveData([4], 1);
        // The body is complete this time, but the 404 status alone must keep it from replacing the
        // old content.
        errorPage.CompleteContent();
        errorPage.Dispose();
        Assert.Equal(("old", false), (File.ReadAllText(target), errorPage.Succeeded));

        m_server.Serve("/file", [5, 6, 7]);
        using var request = WebRequest.Get(m_server.BaseUrl + "/file");
        var handler = new FileDownloadHandler(target);
        request.DownloadHandler = handler;
        request.Send();
        Assert.True(Until(() => request.IsDone));
        Assert.True(handler.Succeeded);
        Assert.Equal(new byte[] { 5, 6, 7 }, File.ReadAllBytes(target));
        // The target is the only file left in the folder, so the side file is gone after success
        // too.
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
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
        // Gives a completion that was already on its way twenty frames in which to show up; there
        // is no condition to wait for when nothing should happen.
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
        request.HeadersReceived += (r, h) => events.Add($"headers {h.StatusCode} {h.ContentLength} {h.Get("content-length")}");
        // A fragment above the requested 256 bytes is logged with its size, so the comparison with
        // plain "fragment" below fails and shows it. The bytes are copied during the callback,
        // using count rather than the buffer's length.
        request.FragmentReceived += (_, buffer, count) => { events.Add(count <= 256 ? "fragment" : $"fragment of {count}"); received.AddRange(buffer.AsSpan(0, count).ToArray()); };
        request.Finished += r => events.Add($"end {r.State}");
        request.Send();
        Assert.True(Until(() => request.State != HttpStreamState.Running));
        Assert.Equal("bytes=100-", m_server.LastRange);
        // Starting at 100 leaves 900 of 1000 bytes. The number of fragments is not checked,
        // because network reads may return fewer bytes than asked for; only order, size limit and
        // content are.
        Assert.Equal("headers 206 900 900", events[0]);
        Assert.Equal("end Finished", events[^1]);
        Assert.All(events[1..^1], e => Assert.Equal("fragment", e));
        Assert.Equal(body[100..], received);
        Assert.Equal(900, request.Received);
    }

    [Fact]
    public void AStreamRequestAsksForARangeFromZeroToo()
    {
        m_server.Serve("/file", new byte[10]);
        var request = new HttpStreamRequest(m_server.BaseUrl + "/file");
        request.Send();
        Assert.True(Until(() => request.State != HttpStreamState.Running));
        // The range header is sent even without a start offset, where the server replies with 200
        // rather than 206.
        Assert.Equal("bytes=0-", m_server.LastRange);
    }

    [Fact]
    public void AnErrorStatusFinishesWithTheResponseAndARefusedAddressFails()
    {
        var missing = new HttpStreamRequest(m_server.BaseUrl + "/none");
        // Plain http to a host that is not loopback. The expected message names the refusal, so a
        // failed name lookup, which a .invalid host would also give, does not pass for it.
        var refused = new HttpStreamRequest("http://example.invalid/file");
        missing.Send();
        refused.Send();
        Assert.True(Until(() => missing.State != HttpStreamState.Running && refused.State != HttpStreamState.Running));
        Assert.Equal((HttpStreamState.Finished, 404, "Not Found", "not here"), (missing.State, missing.StatusCode, missing.StatusMessage, missing.BodyText));
        Assert.Equal(HttpStreamState.Failed, refused.State);
        Assert.Contains("plain http is refused", refused.Error);
    }

    [Fact]
    public void TimeOutsAreToldApart()
    {
        m_server.Stall("/stall");
        var idle = new HttpStreamRequest(m_server.BaseUrl + "/stall") { IdleTimeout = TimeSpan.FromMilliseconds(200) };
        // The idle limit is switched off so that only the limit on the whole request can end this
        // one. The third request has no idle limit either and must outlast both.
        var whole = new HttpStreamRequest(m_server.BaseUrl + "/stall") { IdleTimeout = null, Timeout = TimeSpan.FromMilliseconds(400) };
        var unlimited = new HttpStreamRequest(m_server.BaseUrl + "/stall") { IdleTimeout = null };
        idle.Send();
        whole.Send();
        unlimited.Send();
        Assert.True(Until(() => idle.State != HttpStreamState.Running && whole.State != HttpStreamState.Running));
        Assert.Equal((HttpStreamState.TimedOut, HttpStreamState.TimedOut), (idle.State, whole.State));
        Assert.Equal(HttpStreamState.Running, unlimited.State);
        unlimited.Abort();
        // Read straight after Abort without waiting, so the state has to change within the call.
        Assert.Equal(HttpStreamState.Aborted, unlimited.State);

        // A listener whose accept queue is full drops further connection requests, so connecting never completes.
        using var unanswering = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        unanswering.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        unanswering.Listen(1);
        var port = ((IPEndPoint)unanswering.LocalEndPoint!).Port;
        // ToList fixes the four sockets: a lazy sequence would create new ones on each pass, and
        // the ones disposed at the end would not be those that connected.
        var fillers = Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        foreach (Socket filler in fillers)
            _ = filler.ConnectAsync(IPAddress.Loopback, port);
        // The connect limit is static and applies to other requests too, so it is put back in the
        // finally block even when an assertion fails.
        TimeSpan kept = HttpStreamRequest.ConnectTimeout;
        HttpStreamRequest.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            // The filler connections are not awaited; the pause lets them take up the queue before
            // the request under test tries to connect.
            Thread.Sleep(100);
            var request = new HttpStreamRequest($"http://127.0.0.1:{port}/never") { IdleTimeout = null };
            request.Send();
            Assert.True(Until(() => request.State != HttpStreamState.Running));
            // A connection that is never made has its own state, apart from the TimedOut of a
            // server that accepts and then falls silent.
            Assert.Equal(HttpStreamState.ConnectionTimedOut, request.State);
            Assert.NotEmpty(request.Error);
        }
        finally
        {
            HttpStreamRequest.ConnectTimeout = kept;
            fillers.ForEach(filler => filler.Dispose());
        }
    }
}
