/*
 * Checks the development server over real HTTP: byte ranges, answers made from its settings,
 * refused paths and injected faults. xUnit creates the class anew for each test case, so each gets
 * its own server and temporary folder, and faults switched on in one do not reach another. GET
 * requests go through Get, which Text and Status reduce to the body or the status code.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>The development server's services and fault switches, asked as any HTTP client asks.</summary>
public sealed class DevServerTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("veltrane-devserver-").FullName;
    private readonly DevContentServer m_server;
    private readonly HttpClient m_client = new();

    public DevServerTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "split"));
        // Byte i has the value i, so a body shows which part of the file was sent: ten bytes from
        // offset 10 read 10 to 19.
        File.WriteAllBytes(Path.Combine(m_root, "split", "f.bin"), Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        // This text is not interpolated, so {server} reaches the server as written; the tests
        // expect its base address in the answers.
        m_server = new DevContentServer(m_root, """
            { "version": { "code": 1, "data": { "hotFix": { "url": "{server}/TEST/9.0/android/" } } },
              "fallback": { "1": "{server}" }, "devices": { "level": 3 } }
            """);
    }

    public void Dispose()
    {
        m_client.Dispose();
        m_server.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    private string Base => m_server.Host.BaseUrl;

    /// <summary>
    /// The range is added without validation because the typed header would reject malformed text
    /// such as bytes=x-, which one case has to send.
    /// </summary>
    private async System.Threading.Tasks.Task<HttpResponseMessage> Get(string path, string? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Base + path);
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        return await m_client.SendAsync(request);
    }

    private async System.Threading.Tasks.Task<string> Text(string path) => await (await Get(path)).Content.ReadAsStringAsync();

    private async System.Threading.Tasks.Task<HttpStatusCode> Status(string path, string? range = null) => (await Get(path, range)).StatusCode;

    /// <summary>
    /// The columns first and length describe the expected body. For bytes=-5 that is the last five
    /// bytes, 95 to 99; bytes=100- starts just past the end and gets 416 with no body; a range that
    /// cannot be parsed is ignored and the whole file comes with 200.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 0, 100, null)]
    [InlineData("bytes=10-", 206, 10, 90, "bytes 10-99/100")]
    [InlineData("bytes=10-19", 206, 10, 10, "bytes 10-19/100")]
    [InlineData("bytes=-5", 206, 95, 5, "bytes 95-99/100")]
    [InlineData("bytes=100-", 416, 0, 0, "bytes */100")]
    [InlineData("bytes=x-", 200, 0, 100, null)]
    public async System.Threading.Tasks.Task ContentIsServedAsHttpSaysForRanges(string? range, int status, int first, int length, string? contentRange)
    {
        using var response = await Get("/TEST/9.0/android/split/f.bin", range);
        Assert.Equal(status, (int)response.StatusCode);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(Enumerable.Range(first, length).Select(i => (byte)i), body);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async System.Threading.Tasks.Task ServicesAnswerFromTheSettingsAndPathsStayInTheFolder()
    {
        Assert.Contains($"\"{Base}/TEST/9.0/android/\"", await Text("/api/version/info?platform=android&version=9.0&kingdom=1&language=en"));
        // Web1.txt is answered from key 1 of the fallback settings. They have no key 2, and the
        // Web2.txt request gets 404.
        Assert.Equal(Base, await Text("/TEST/WebUrl/Web1.txt"));
        Assert.Equal(HttpStatusCode.NotFound, await Status("/RELEASE/WebUrl_1_12/Web2.txt"));
        Assert.Equal(HttpStatusCode.OK, await Status("/api/maintain_data?kingdom=1&language=en"));
        using var device = await m_client.PostAsync(Base + "/api/devices/zib", new StringContent("{}", new MediaTypeHeaderValue("application/json")));
        Assert.Equal("""{"level":3}""", await device.Content.ReadAsStringAsync());
        // Neither encoded parent segments nor a different first segment may reach a file: the last
        // request names the f.bin that is served under /TEST.
        Assert.Equal(HttpStatusCode.NotFound, await Status("/TEST/9.0/android/split/%2E%2E/%2E%2E/etc/passwd"));
        Assert.Equal(HttpStatusCode.NotFound, await Status("/OTHER/9.0/android/split/f.bin"));
    }

    [Fact]
    public async System.Threading.Tasks.Task FaultsAreSwitchedThroughTheControlEndpoint()
    {
        // Four faults are set in one request, and the order of the requests after it matters: with
        // fail=0.5 the first content request passes and the second gets status 500.
        Assert.Equal(HttpStatusCode.OK, await Status("/_dev/faults?versiondown=true&fail=0.5&failstatus=500&norange=true"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status("/api/version/info"));
        // The answer is 200 and not 206 because norange makes the server ignore the range.
        Assert.Equal(HttpStatusCode.OK, await Status("/TEST/9.0/android/split/f.bin", "bytes=10-"));
        Assert.Equal(HttpStatusCode.InternalServerError, await Status("/TEST/9.0/android/split/f.bin"));
        Assert.Equal(HttpStatusCode.BadRequest, await Status("/_dev/faults?nonsense=1"));
        // The reset clears the earlier faults but not the one set beside it: the file is served
        // again, at its full length of 100 but with wrong bytes.
        Assert.Equal(HttpStatusCode.OK, await Status("/_dev/faults?reset=true&wrong=true"));
        byte[] body = await (await Get("/TEST/9.0/android/split/f.bin")).Content.ReadAsByteArrayAsync();
        Assert.Equal(100, body.Length);
        Assert.NotEqual(Enumerable.Range(0, 100).Select(i => (byte)i), body);
        m_server.Faults.Reset();
        m_server.Faults.CutAfter = 30;
        // The body breaks off after 30 of 100 bytes. SendAsync buffers the body, so the error can
        // already surface inside Get; the lambda therefore covers both the request and the read,
        // and any exception type is accepted.
        await Assert.ThrowsAnyAsync<Exception>(async () => await (await Get("/TEST/9.0/android/split/f.bin")).Content.ReadAsByteArrayAsync());
    }
}
