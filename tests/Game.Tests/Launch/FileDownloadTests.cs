/*
 * Checks how a file travels from a server through a ".temp" file beside its target to the finished
 * target, and what remains after a failure. A work gets an address, a target and a checksum, where
 * an empty checksum means none, and is then updated once a frame until it finishes. The length of
 * a leftover temp sets the start of the next range request, so many tests plant a temp first and
 * inspect it afterwards. Real servers cover ordinary behaviour; a scripted one sends exact headers
 * and holds bodies back until they are released. The second class covers batch and plain GET
 * downloads.
 */
namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// The download addresses and timeouts set here are static, so these tests must not run beside
/// others that use them; sharing a collection makes xUnit run them in turn.
/// </summary>
[Collection("Engine")]
public sealed class FileDownloadTests : IDisposable
{
    private const string FilePath = "bundles/thing_x.bin";
    private readonly DownloadFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    private string Target => m_fixture.DataPath(FilePath);

    private string Temp => Target + ".temp";

    /// <summary>
    /// Passes no listed size, unlike the downloads of patch files, so the length has to come from
    /// the server's reply.
    /// </summary>
    private FileDownloaderWork Attempt(ContentServer server, string code) =>
        new(server.ContentBase + FilePath, Target, code);

    /// <summary>
    /// Plants what an interrupted attempt would have left. The folder is created here because no
    /// download has run yet to make it.
    /// </summary>
    private void LeaveTemp(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Temp)!);
        File.WriteAllBytes(Temp, bytes);
    }

    [Theory]
    [InlineData(ContentServer.Dev)]
    [InlineData(ContentServer.Nginx)]
    public void ALeftoverTempIsResumedFromItsEnd(string kind)
    {
        var server = m_fixture.Serve(kind);
        var (bytes, code) = m_fixture.ServerFile(FilePath, 5000);
        LeaveTemp(bytes[..1000]);
        var work = Attempt(server, code);
        var progress = new List<float>();
        work.AddCallback(progress.Add, null);
        Assert.True(m_fixture.Run(work));
        Assert.Equal((ErrorCode.SUCCESS, ""), (work.ErrorCode, work.ErrorMsg));
        // Progress counts the bytes already on disk: 1000 of 5000 gives 0.2 before anything new
        // arrives.
        Assert.Equal(0.2f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // The total is that of the whole file, not of the 4000 bytes the resumed reply carries.
        Assert.Equal(5000, work.TotalLength);
        Assert.Equal(bytes, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temp));
        // The request record belongs to the development server, so the range header is checked for
        // that kind alone.
        if (server is DevContentServer dev)
            Assert.Equal($"/TEST/9.0/android/{FilePath} bytes=1000-", dev.Host.ContentRequests.Single());
    }

    /// <summary>
    /// Must stay above LeftOver plus the 200,000 bytes sent before a cut; at 300,000 against
    /// 201,000 a cut body can never be the whole file.
    /// </summary>
    private const int FileLength = 300_000;
    private const int LeftOver = 1000;
    private const string StatusMessage = "Request finished Successfully, but the server sent an error. Status Code: ";

    /// <summary>
    /// Where the two bounds are equal the temp's size is exact; the cut rows allow 1000 to 201,000
    /// bytes. A new row needs a matching case in the test's switch, since an unknown name would set
    /// nothing up and pass through silently.
    /// </summary>
    public static TheoryData<string, string, bool, ErrorCode, string, long, long> ServerBehaviours => new()
    {
        // kind, case, with checksum, first attempt's code, start of its message, the bytes its temp keeps (least, most; -1: no temp)
        { ContentServer.Dev, "206", true, ErrorCode.SUCCESS, "", -1, -1 },
        { ContentServer.Dev, "206", false, ErrorCode.SUCCESS, "", -1, -1 },
        { ContentServer.Nginx, "206", true, ErrorCode.SUCCESS, "", -1, -1 },
        { ContentServer.Nginx, "206", false, ErrorCode.SUCCESS, "", -1, -1 },
        { ContentServer.Dev, "range ignored", true, ErrorCode.SUCCESS, "", -1, -1 },
        { ContentServer.Dev, "range ignored", false, ErrorCode.SUCCESS, "", -1, -1 },
        // An error reply during a resume leaves the temp as it was, so the next attempt resumes it.
        { ContentServer.Dev, "500 during resume", true, ErrorCode.ERROR, StatusMessage + "500", LeftOver, LeftOver },
        { ContentServer.Dev, "500 during resume", false, ErrorCode.ERROR, StatusMessage + "500", LeftOver, LeftOver },
        { ContentServer.Dev, "503 during resume", true, ErrorCode.ERROR, StatusMessage + "503", LeftOver, LeftOver },
        { ContentServer.Dev, "404 during resume", true, ErrorCode.ERROR, StatusMessage + "404-Not Found", LeftOver, LeftOver },
        { ContentServer.Dev, "404 during resume", false, ErrorCode.ERROR, StatusMessage + "404-Not Found", LeftOver, LeftOver },
        { ContentServer.Nginx, "404 during resume", true, ErrorCode.ERROR, StatusMessage + "404-Not Found Message: <html>", LeftOver, LeftOver },
        { ContentServer.Nginx, "404 during resume", false, ErrorCode.ERROR, StatusMessage + "404-Not Found Message: <html>", LeftOver, LeftOver },
        // A 416 says the temp holds the whole file or more: the checksum decides, and without one it starts again.
        { ContentServer.Nginx, "416 on a complete temp", true, ErrorCode.SUCCESS, "", -1, -1 },
        { ContentServer.Dev, "416 on a complete temp", true, ErrorCode.SUCCESS, "", -1, -1 },
        { ContentServer.Nginx, "416 on a complete temp", false, ErrorCode.ERROR, StatusMessage + "416", -1, -1 },
        // What of the cut body reaches the client before the reset is up to the network; all of it is kept.
        { ContentServer.Dev, "cut", true, ErrorCode.ERROR, "Request Finished with Error!", LeftOver, LeftOver + 200_000 },
        { ContentServer.Dev, "cut", false, ErrorCode.ERROR, "Request Finished with Error!", LeftOver, LeftOver + 200_000 },
        { ContentServer.Dev, "wrong body", true, ErrorCode.FILE_CHECK_FAILED, "", -1, -1 },
    };

    /// <summary>
    /// The first attempt meets the server's behaviour and leaves what its temp kept; a second, with the server
    /// behaving, resumes from there ("bytes=N-") and always ends with the whole file.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServerBehaviours))]
    public void EveryServerBehaviourEndsWithTheWholeFileOnTheNextAttempt(string kind, string behaviour, bool withChecksum, ErrorCode first, string message, long keptAtLeast, long keptAtMost)
    {
        var server = m_fixture.Serve(kind);
        var (bytes, realCode) = m_fixture.ServerFile(FilePath, FileLength);
        string code = withChecksum ? realCode : "";
        // Null for nginx, so the rows that switch on a fault have to name the development server.
        var dev = server as DevContentServer;
        string served = Path.Combine(m_fixture.ServerRoot, FilePath), away = Path.Combine(m_fixture.ServerRoot, "elsewhere");
        switch (behaviour)
        {
            case "206": LeaveTemp(bytes[..LeftOver]); break;
            // The temp holds zeros instead of the file's start. Success therefore shows that the
            // old bytes were discarded when the server sent the whole body, rather than kept in
            // front of it.
            case "range ignored": LeaveTemp(new byte[LeftOver]); dev!.Faults.IgnoreRange = true; break;
            // A rate of 1 makes every request fail until the faults are reset.
            case "500 during resume": LeaveTemp(bytes[..LeftOver]); (dev!.Faults.FailRate, dev.Faults.FailStatus) = (1, 500); break;
            case "503 during resume": LeaveTemp(bytes[..LeftOver]); (dev!.Faults.FailRate, dev.Faults.FailStatus) = (1, 503); break;
            // Moving the file away makes the server itself answer 404, which works for nginx as
            // well, where no fault can be injected.
            case "404 during resume": LeaveTemp(bytes[..LeftOver]); File.Move(served, away); break;
            // The temp is as long as the file, so the range asked for starts at byte 300,000, just
            // past the last one, and cannot be satisfied.
            case "416 on a complete temp": LeaveTemp(bytes); break;
            case "cut": LeaveTemp(bytes[..LeftOver]); dev!.Faults.CutAfter = 200_000; break;
            case "wrong body": dev!.Faults.WrongBody = true; break;
        }
        var work = Attempt(server, code);
        Assert.True(m_fixture.Run(work));
        Assert.Equal(first, work.ErrorCode);
        Assert.StartsWith(message, work.ErrorMsg, StringComparison.Ordinal);
        if (first != ErrorCode.SUCCESS)
        {
            Assert.False(File.Exists(Target));
            // The log has to name both the target and the address, and end with the same message
            // the work reports.
            Assert.Contains(m_fixture.Log, line => line.Contains($"The download of {Target} from {server.ContentBase}{FilePath} failed (", StringComparison.Ordinal) && line.EndsWith(work.ErrorMsg, StringComparison.Ordinal));
        }
        // A missing temp becomes -1, the value the table uses for it, which keeps it apart from an
        // empty temp of length 0.
        long kept = File.Exists(Temp) ? new FileInfo(Temp).Length : -1;
        Assert.InRange(kept, keptAtLeast, keptAtMost);
        // Whatever is kept must be the true start of the file, or the next attempt would append to
        // wrong bytes.
        if (kept > 0)
            Assert.Equal(bytes[..(int)kept], File.ReadAllBytes(Temp));
        work.Dispose();

        dev?.Faults.Reset();
        if (behaviour == "404 during resume")
            File.Move(away, served);
        // Rows whose first attempt succeeded have left a target; without it, the second attempt
        // has to produce the file itself.
        File.Delete(Target);
        var next = Attempt(server, code);
        Assert.True(m_fixture.Run(next));
        Assert.Equal(ErrorCode.SUCCESS, next.ErrorCode);
        Assert.Equal(bytes, File.ReadAllBytes(Target));
        // A kept temp of 1000 bytes gives "bytes=1000-"; a missing one, counted as -1, is raised
        // to 0 and gives "bytes=0-".
        if (dev is not null)
            Assert.EndsWith($" bytes={Math.Max(kept, 0)}-", dev.Host.ContentRequests.Last());
    }

    [Fact]
    public void ARangeStartingPastTheTempsEndEmptiesItAndFails()
    {
        using var scripted = m_fixture.Own(new ScriptedHttpServer());
        // The reply starts at byte 2000 while the temp ends at 1000, so appending it would leave a
        // hole from 1000 to 1999.
        scripted.Reply("/f", "HTTP/1.1 206 Partial Content\nContent-Range: bytes 2000-2009/2010\nContent-Length: 10", new byte[10]);
        LeaveTemp(new byte[1000]);
        var work = new FileDownloaderWork(scripted.BaseUrl + "/f", Target, "");
        Assert.True(m_fixture.Run(work));
        Assert.Equal(ErrorCode.ERROR, work.ErrorCode);
        Assert.Contains("past the 1000 bytes on disk", work.ErrorMsg);
        work.Dispose();
        // An emptied temp lets a later attempt begin at byte 0 instead of asking for the same
        // range again.
        Assert.Equal(0, new FileInfo(Temp).Length);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void ARangeStartingInsideTheTempCutsItBackAndBackslashesBecomeSlashes()
    {
        using var scripted = m_fixture.Own(new ScriptedHttpServer());
        var body = Enumerable.Repeat((byte)7, 500).ToArray();
        // The temp has 800 bytes but the reply starts at 500. The last 300 bytes on disk must go
        // first: 500 ones and then 500 sevens make the 1000 announced.
        scripted.Reply("/f", "HTTP/1.1 206 Partial Content\nContent-Range: bytes 500-999/1000\nContent-Length: 500", body);
        LeaveTemp(Enumerable.Repeat((byte)1, 800).ToArray());
        // The target is passed with backslashes and read back below with slashes, so the work has
        // to convert them to find the same file.
        var work = new FileDownloaderWork(scripted.BaseUrl + "/f", Target.Replace('/', '\\'), "");
        Assert.True(m_fixture.Run(work));
        Assert.Equal(ErrorCode.SUCCESS, work.ErrorCode);
        Assert.Equal(Enumerable.Repeat((byte)1, 500).Concat(body), File.ReadAllBytes(Target));
    }

    [Fact]
    public void WithoutAChecksumACutBodyNeverReplacesTheTarget()
    {
        using var scripted = m_fixture.Own(new ScriptedHttpServer());
        // The announced length is 10, the connection closes after 4 bytes that the client may read as the end.
        scripted.Reply("/f", "HTTP/1.1 200 OK\nContent-Length: 10\nConnection: close", [1, 2, 3, 4]);
        // With no checksum, the announced length is all that can give the cut away: 4 bytes came
        // where 10 were promised.
        var work = new FileDownloaderWork(scripted.BaseUrl + "/f", Target, "");
        Assert.True(m_fixture.Run(work));
        Assert.Equal(ErrorCode.ERROR, work.ErrorCode);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void ATempThatVanishesBeforeTheMoveIsAnIoFailure()
    {
        using var scripted = m_fixture.Own(new ScriptedHttpServer());
        // A null body sends the headers alone; the four bytes follow at the Release call.
        scripted.Reply("/f", "HTTP/1.1 200 OK\nContent-Length: 4", null);
        var work = new FileDownloaderWork(scripted.BaseUrl + "/f", Target, "");
        work.Run();
        // A known total means the headers have been handled while no body byte was sent. The work
        // is not updated here, so it cannot finish before the temp is deleted.
        Assert.True(m_fixture.StepUntil(() => work.TotalLength == 4));
        File.Delete(Temp);
        scripted.Release("/f", [1, 2, 3, 4]);
        Assert.True(m_fixture.StepUntil(() =>
        {
            work.Update();
            return work.IsFinish;
        }));
        Assert.Equal(ErrorCode.IO_EXCEPTION, work.ErrorCode);
        Assert.False(File.Exists(Target));
        work.Dispose();
    }

    [Fact]
    public void ATraversingPathIsRefusedBeforeAnythingOpens()
    {
        var server = (DevContentServer)m_fixture.Serve(ContentServer.Dev);
        var work = new RetryDownloaderWork("split", "../outside.bin", "");
        work.Run();
        // Finished straight after Run, with no frame stepped: the path is refused before a request
        // is made, as the empty request record below confirms.
        Assert.True(work.IsFinish);
        Assert.Equal(ErrorCode.ERROR, work.ErrorCode);
        Assert.Contains("leaves the data folder", work.ErrorMsg);
        Assert.False(File.Exists(Path.Combine(m_fixture.Engine.Root, "outside.bin.temp")));
        Assert.Empty(server.Host.ContentRequests);
    }

    [Fact]
    public void AReleaseBuildTriesThePrimaryBaseTwiceThenTheOrigin()
    {
        // A second fixture, because the release type is fixed when the engine and the
        // configuration are set up.
        using var fixture = new DownloadFixture(ReleaseType.RELEASE);
        var server = (DevContentServer)fixture.Serve(ContentServer.Dev);
        // Serve points both bases at one address; giving them different paths lets the request
        // record show which base each attempt used.
        HotFixConfig.curHotFixUrl = server.Host.BaseUrl + "/RELEASE/9.0/android/";
        HotFixConfig.curHotFixUrlOrigin = server.Host.BaseUrl + "/INNER/9.0/android/";
        var work = new RetryDownloaderWork("split", "bundles/missing x.bin", "");
        var completions = new List<(ErrorCode, string, object?)>();
        work.AddCallback(null, (c, m, d) => completions.Add((c, m, d)));
        Assert.True(fixture.Run(work));
        // The order matters: two tries at the primary base, then one at the origin. The space in
        // the name has to arrive escaped as %20.
        Assert.Equal(
            ["/RELEASE/9.0/android/split/bundles/missing%20x.bin bytes=0-", "/RELEASE/9.0/android/split/bundles/missing%20x.bin bytes=0-", "/INNER/9.0/android/split/bundles/missing%20x.bin bytes=0-"],
            server.Host.ContentRequests);
        // Three attempts end in one completion; the failures in between are not reported. It
        // carries the last error and, as its data, the work itself.
        var (code, message, data) = Assert.Single(completions);
        Assert.Equal(ErrorCode.ERROR, code);
        Assert.StartsWith("Request finished Successfully, but the server sent an error. Status Code: 404", message, StringComparison.Ordinal);
        Assert.Same(work, data);
    }

    [Fact]
    public void AStalledDownloadGivesUpOnItsOwnWhileAnotherStillReceives()
    {
        using var scripted = m_fixture.Own(new ScriptedHttpServer());
        scripted.Reply("/stalled", "HTTP/1.1 200 OK\nContent-Length: 100", null);
        scripted.Reply("/flowing", "HTTP/1.1 200 OK\nContent-Length: 100", null);
        // The limit for a single download that receives nothing, in seconds, as opposed to the
        // TimeOut used in the next test.
        FileDownloaderWork.IdleTimeOut = 1f;
        string stalledTarget = m_fixture.DataPath("a.bin");
        var stalled = new FileDownloaderWork(scripted.BaseUrl + "/stalled", stalledTarget, "");
        var flowing = new FileDownloaderWork(scripted.BaseUrl + "/flowing", m_fixture.DataPath("b.bin"), "");
        stalled.Run();
        flowing.Run();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long released = 0;
        // Elapsed time divided by 200 gives the number of chunks due, and the loop catches up
        // after a slow frame: at 1000 ms, 5 chunks or 10 bytes are out. All 100 bytes would take
        // 10 seconds, so the flowing download cannot complete within the 8 allowed below.
        Assert.True(m_fixture.StepUntil(() =>
        {
            // Two bytes every 200 ms: the shared rule alone would keep the stalled download waiting.
            for (; released < clock.ElapsedMilliseconds / 200; released++)
                scripted.Release("/flowing", [1, 2]);
            stalled.Update();
            flowing.Update();
            return stalled.IsFinish;
        }));
        // The lower bound leaves a little room under the one-second limit for timer differences.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 8);
        Assert.Equal((ErrorCode.TIME_OUT, FileDownloaderWork.TimedOutMessage), (stalled.ErrorCode, stalled.ErrorMsg));
        Assert.False(flowing.IsFinish);
        Assert.Contains($"The download of {stalledTarget} from {scripted.BaseUrl}/stalled failed (HTTP status 200): TIME_OUT {FileDownloaderWork.TimedOutMessage}", m_fixture.Log);
        stalled.Dispose();
        flowing.Dispose();
    }

    [Fact]
    public void DownloadsTimeOutOnlyWhenNoneReceivesData()
    {
        using var scripted = m_fixture.Own(new ScriptedHttpServer());
        scripted.Reply("/stalled", "HTTP/1.1 200 OK\nContent-Length: 100", null);
        scripted.Reply("/flowing", "HTTP/1.1 200 OK\nContent-Length: 100", null);
        // The limit shared by all downloads: it runs out when none of them has received data for a
        // second.
        FileDownloaderWork.TimeOut = 1f;
        var stalled = new FileDownloaderWork(scripted.BaseUrl + "/stalled", m_fixture.DataPath("a.bin"), "");
        var flowing = new FileDownloaderWork(scripted.BaseUrl + "/flowing", m_fixture.DataPath("b.bin"), "");
        float flowed = 0;
        flowing.AddCallback(p => flowed = p, null);
        stalled.Run();
        flowing.Run();
        var host = m_fixture.Engine.Host;
        for (int i = 1; i <= 6; i++)
        {
            scripted.Release("/flowing", [1, 2]);
            float expected = i * 2 / 100f;
            // The bytes must have arrived before the clock is moved on, or the step could count as
            // time without data. In round 3 the test waits for 6 of 100 bytes, a progress of 0.06.
            Assert.True(m_fixture.Engine.StepUntil(() => flowed >= expected));
            host.Step(0.6f);
            stalled.Update();
            flowing.Update();
            // Six rounds of 0.6 seconds add up to 3.6, well past the limit, yet the stalled
            // download lives on because the other keeps receiving.
            Assert.False(stalled.IsFinish || flowing.IsFinish);
        }
        // Two steps without data make 1.2 seconds; a single one of 0.6 would stay under the limit.
        // Now both downloads time out.
        host.Step(0.6f);
        host.Step(0.6f);
        stalled.Update();
        flowing.Update();
        Assert.Equal((ErrorCode.TIME_OUT, FileDownloaderWork.TimedOutMessage), (stalled.ErrorCode, stalled.ErrorMsg));
        Assert.Equal(ErrorCode.TIME_OUT, flowing.ErrorCode);
        stalled.Dispose();
        flowing.Dispose();
    }
}

/// <summary>
/// Covers the batch of named files and the plain GET, which end with their own codes and messages.
/// </summary>
[Collection("Engine")]
public sealed class OlderDownloadPathTests : IDisposable
{
    private readonly DownloadFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    [Fact]
    public void ABatchFetchesItsFilesAndFailsWhenOneIsMissingAfterItsRetries()
    {
        var server = (DevContentServer)m_fixture.Serve(ContentServer.Dev);
        var (one, _) = m_fixture.ServerFile("data/one.bin", 70_000, seed: 1);
        var (two, _) = m_fixture.ServerFile("data/two.bin", 10, seed: 2);
        string save = m_fixture.DataPath("files");
        // The batch names one.bin twice, and a repeated name must not make it fail. The names are
        // relative, and the server holds these files under "data".
        var batch = new DownloadFiles(save, ["one.bin", "two.bin", "one.bin"], 2);
        Assert.True(m_fixture.Run(batch));
        Assert.Equal(ErrorCode.SUCCESS, batch.ErrorCode);
        Assert.Equal(one, File.ReadAllBytes(Path.Combine(save, "one.bin")));
        Assert.Equal(two, File.ReadAllBytes(Path.Combine(save, "two.bin")));

        var failing = new DownloadFiles(save, ["none.bin"], 2);
        Assert.True(m_fixture.Run(failing));
        Assert.Equal(ErrorCode.ERROR, failing.ErrorCode);
        // The missing file is asked for three times before the batch gives up, and no temp may
        // stay behind.
        Assert.Equal(3, server.Host.ContentRequests.Count(r => r.Contains("none.bin", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(save, "none.bin.temp")));
    }

    [Fact]
    public void AGetWithATargetResumesItsTempAndAGetWithoutOneKeepsTheBody()
    {
        m_fixture.Serve(ContentServer.Dev);
        var (bytes, code) = m_fixture.ServerFile("data/big.bin", 100_000);
        string target = m_fixture.DataPath("big.bin");
        // The temp holds the true first 40,000 of 100,000 bytes; comparing the whole file below
        // would show a remainder joined at the wrong place.
        File.WriteAllBytes(target + ".temp", bytes[..40_000]);
        var resumed = new DownloaderWork(HotFixConfig.GetHotFixUrl(0) + "data/big.bin", target, code);
        Assert.True(m_fixture.Run(resumed));
        Assert.Equal(ErrorCode.SUCCESS, resumed.ErrorCode);
        Assert.Equal(bytes, File.ReadAllBytes(target));

        // With an empty target there is no file to write, and the body is handed over as a byte
        // array in Data.
        var inMemory = new DownloaderWork(HotFixConfig.GetHotFixUrl(0) + "data/big.bin", "", "");
        Assert.True(m_fixture.Run(inMemory));
        Assert.Equal(bytes, (byte[])inMemory.Data!);

        var missing = new DownloaderWork(HotFixConfig.GetHotFixUrl(0) + "data/none.bin", "", "");
        Assert.True(m_fixture.Run(missing));
        // An error status is a failure here too, but the message differs from that of the file
        // downloads and gives the bare code.
        Assert.Equal((ErrorCode.ERROR, "ResponseCode Failed: 404"), (missing.ErrorCode, missing.ErrorMsg));
    }
}
