/*
 * Checks how the version reply is parsed into HotFixConfig, how versions and addresses are chosen
 * from it, and how HttpGetAppVersion walks its numbered fallback files when the service fails. The
 * parsing and address tests set static fields and read static results. The last three tests run a
 * real request against a DevContentServer whose version query is switched off through its faults.
 * HotFixConfig, ConfigData and GameConfig hold static state, so a test sets what it depends on
 * before it calls the code.
 */
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// The shared collection name keeps xUnit from running these tests in parallel with the other
/// "Engine" classes, which change the same static configuration.
/// </summary>
[Collection("Engine")]
public sealed class HotFixConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so a theory row gets its own
    /// fixture and Dispose ends it after that row.
    /// </summary>
    private readonly DownloadFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// Takes the members of "data" without their braces, and the code as raw JSON.
    /// Reply("\"appVersion\": \"9.0\"") gives { "code": 1, "data": { "appVersion": "9.0" } }.
    /// </summary>
    private static string Reply(string data, string code = "1") => $$"""{ "code": {{code}}, "data": { {{data}} } }""";

    [Fact]
    public void AWholeReplyIsApplied()
    {
        // The installed version matters twice below: it becomes the 1.12 segment of the built
        // origin address, and it is what 1.12.3 is compared with to decide on a forced update.
        ConfigData.Instance.Version = "1.12";
        Assert.True(HotFixConfig.ParseAppVersionJson(Reply("""
            "appVersion": "1.12.3", "update_content": "new", "switch": 1, "GoogleStoreUrl": "https://store/g",
            "hotFix": { "resVersion": 7, "url": "https://cdn/x", "url_origin": "" },
            "maintain_data": { "title": "T", "content": "down", "countdown": "120" },
            "ip": ["10.0.0.1:7000", "broken"]
            """)));
        // An installed 1.12 against a given 1.12.3 forces no update, and the number 1 for "switch"
        // reads as true.
        Assert.Equal(("1.12.3", false, "new", true, 7), (HotFixConfig.curForceVersion, HotFixConfig.isForceUpdateApp, HotFixConfig.updateNoticeContent, HotFixConfig.isSwitch, HotFixConfig.curResVersion));
        // The given address gains a closing slash, while the empty "url_origin" is replaced by an
        // address built from host, release type, version and platform.
        Assert.Equal("https://cdn/x/", HotFixConfig.curHotFixUrl);
        Assert.Equal("https://origin-test.zib.invalid/TEST/1.12/android/", HotFixConfig.curHotFixUrlOrigin);
        // The countdown arrives as the string "120" and still reads as the number 120.
        Assert.Equal((true, "T", "down", 120L), (HotFixConfig.isMaintainNotice, HotFixConfig.noticeTitle, HotFixConfig.noticeContent, HotFixConfig.noticeCountDown));
        // An entry without a port keeps its place as null in both arrays, so an address and its
        // port share one index.
        Assert.Equal(new[] { "10.0.0.1", null }, HotFixConfig.ServerIPs);
        Assert.Equal(new[] { "7000", null }, HotFixConfig.ServerPorts);
        Assert.Equal("https://store/g", HotFixConfig.GetAppStoreUrl());
    }

    /// <summary>
    /// The rows fail at different depths: no JSON at all, a code other than 1, no appVersion, a
    /// version part that is no number, a fractional resVersion and a countdown in words. The last
    /// two carry a valid appVersion, so they show that nothing is stored until the whole reply has
    /// been read.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "code": 2, "data": { "appVersion": "1.0" } }""")]
    [InlineData("""{ "code": 1, "data": { "update_content": "x" } }""")]
    [InlineData("""{ "code": 1, "data": { "appVersion": "9.x" } }""")]
    [InlineData("""{ "code": 1, "data": { "appVersion": "1.0", "hotFix": { "resVersion": 1.5 } } }""")]
    [InlineData("""{ "code": 1, "data": { "appVersion": "1.0", "maintain_data": { "countdown": "soon" } } }""")]
    public void AReplyThatDoesNotReadChangesNothing(string json)
    {
        // A value set beforehand makes an unwanted write visible; 3 must survive the failed parse.
        HotFixConfig.curResVersion = 3;
        using var log = new LogCapture();
        Assert.False(HotFixConfig.ParseAppVersionJson(json));
        Assert.Equal(3, HotFixConfig.curResVersion);
        Assert.Equal("", HotFixConfig.curForceVersion);
        Assert.Contains(log.Messages, m => m.StartsWith(HotFixConfig.ParseErrorMessage, StringComparison.Ordinal));
    }

    /// <summary>
    /// A notice needs both non-empty content and a countdown other than zero. A "maintain_data"
    /// that is a string instead of an object gives no notice but does not make the reply fail.
    /// </summary>
    [Theory]
    [InlineData("""{ "content": "x", "countdown": 0 }""", false)]
    [InlineData("""{ "content": "", "countdown": 5 }""", false)]
    [InlineData("""{ "content": "x", "countdown": 5 }""", true)]
    [InlineData("\"text\"", false)]
    public void TheMaintenanceNoticeNeedsContentAndACountdown(string maintain, bool notice)
    {
        Assert.True(HotFixConfig.ParseAppVersionJson(Reply($$"""
            "appVersion": "9.0", "maintain_data": {{maintain}}
            """)));
        Assert.Equal(notice, HotFixConfig.isMaintainNotice);
    }

    /// <summary>
    /// Parts compare as numbers from the left, so 1.10 is newer than 1.9 although it sorts lower as
    /// text, and 2.0 beats 1.99 on the first part. A third part does not count (1.12 against
    /// 1.12.3), and a version of one part is accepted (10 against 9.0).
    /// </summary>
    [Theory]
    [InlineData("1.12", "1.12.3", false)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("2.0", "1.99", false)]
    [InlineData("9.0", "9.0", false)]
    [InlineData("9.0", "10", true)]
    public void TheAppVersionComparesPartByPart(string installed, string given, bool update)
    {
        ConfigData.Instance.Version = installed;
        Assert.Equal(update, HotFixConfig.CheckAppUpdate(given));
    }

    /// <summary>
    /// The argument of GetHotFixUrl is a zero-based attempt number. In a release build attempts 0
    /// and 1 use the primary address and attempt 2 the origin; test and inner builds use the origin
    /// from the start.
    /// </summary>
    [Theory]
    [InlineData(ReleaseType.RELEASE, "primary", "primary", "origin")]
    [InlineData(ReleaseType.TEST, "origin", "origin", "origin")]
    [InlineData(ReleaseType.INNER, "origin", "origin", "origin")]
    public void TheContentBaseFollowsTheAttempt(ReleaseType release, string first, string second, string third)
    {
        HotFixConfig.Init(release);
        HotFixConfig.curHotFixUrl = "primary";
        HotFixConfig.curHotFixUrlOrigin = "origin";
        Assert.Equal([first, second, third], [HotFixConfig.GetHotFixUrl(0), HotFixConfig.GetHotFixUrl(1), HotFixConfig.GetHotFixUrl(2)]);
    }

    [Fact]
    public void EndpointsFollowTheReleaseTypeAndQueryValuesAreEscaped()
    {
        HotFixConfig.Init(ReleaseType.RELEASE);
        // The {0} stays in the address as a placeholder for the number of the fallback file. The
        // release address carries a version suffix on its folder, the inner one below does not.
        Assert.Equal(("https://version.zib.invalid", "https://cdn.zib.invalid/RELEASE/WebUrl_1_12/Web{0}.txt"), (HotFixConfig.WebUrl_Or, HotFixConfig.WebUrl_CDN));
        HotFixConfig.Init(ReleaseType.INNER);
        Assert.Equal("https://cdn-test.zib.invalid/INNER/WebUrl/Web{0}.txt", HotFixConfig.WebUrl_CDN);
        // Unescaped, this value would end the language parameter and add a second one named x.
        GameConfig.Language = "en&x=1";
        GameConfig.Kingdom = 12;
        ConfigData.Instance.UpdatePlatform = "android";
        Assert.Equal("B/api/version/info?platform=android&version=9.0&kingdom=12&language=en%26x%3D1", HotFixConfig.GetAppConfigUrl("B"));
        Assert.Equal(1, HotFixConfig.resVersion);
        // Reset leaves resVersion alone, so a value set before it is still there afterwards.
        HotFixConfig.resVersion = 4;
        HotFixConfig.Reset();
        Assert.Equal(4, HotFixConfig.resVersion);
    }

    [Theory]
    [InlineData(ReleaseType.TEST, true)]
    [InlineData(ReleaseType.RELEASE, false)]
    public void OneUpdateServerStandsInForEveryHostExceptInReleaseBuilds(ReleaseType release, bool pointed)
    {
        // The old configuration must go first: the instance read below has to be made from the
        // update server and the release type written here.
        ConfigData.Reset();
        // The closing slash is dropped on the way, as the hosts are compared with the address
        // without it.
        ConfigData.UpdateServer = "http://127.0.0.1:9/";
        File.WriteAllText(Path.Combine(m_fixture.Engine.PackageFolder, Engine.Assets.BuiltinResources.FolderName, "config.json"), $"{{ \"Release\": {(int)release} }}");
        ConfigData config = ConfigData.Instance;
        string[] hosts = [config.ReleaseVersionHost, config.TestVersionHost, config.InnerVersionHost, config.ReleaseContentHost, config.TestContentHost,
            config.ReleaseOriginHost, config.TestOriginHost, config.DeviceServiceHost];
        // With pointed true every host must equal the server; with false not one of them may, so a
        // single host left out or wrongly replaced fails the row.
        Assert.All(hosts, host => Assert.Equal(pointed, host == "http://127.0.0.1:9"));
        ConfigData.Reset();
    }

    [Fact]
    public void TheFallbackChainFollowsTheFilesUntilOneCannotBeFetched()
    {
        // The address in file 1 ends in a line break, as a text file's would, and the expected
        // WebUrl below shows that it is trimmed.
        using var server = m_fixture.Own(new DevContentServer(m_fixture.ServerRoot, """
            { "fallback": { "1": "{server}/broken\n" } }
            """));
        server.Faults.VersionDown = true;
        // Must come before AppConfigUrl is read, since the first query has to go to this server.
        HotFixConfig.WebUrl = server.Host.BaseUrl;
        using var log = new LogCapture();
        var work = new HttpGetAppVersion(HotFixConfig.AppConfigUrl, server.Host.BaseUrl + "/TEST/WebUrl/Web{0}.txt", 5);
        // Run returning true means the work finished, not that it succeeded; the outcome is in
        // ErrorCode.
        Assert.True(m_fixture.Run(work));
        Assert.Equal((ErrorCode.ERROR, "ResponseCode Failed: 404"), (work.ErrorCode, work.ErrorMsg));
        Assert.Equal(server.Host.BaseUrl + "/broken", HotFixConfig.WebUrl);
        // Three failures are logged: the query to the service, the query to the address from file
        // 1, and the fetch of file 2, which does not exist.
        Assert.Equal(3, log.Messages.Count(m => m.StartsWith("HttpGetAppVersion:", StringComparison.Ordinal)));
        Assert.Contains(log.Messages, m => m.StartsWith($"HttpGetAppVersion:{server.Host.BaseUrl}/TEST/WebUrl/Web2.txt|errMsg:ResponseCode Failed: 404", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFallbackChainEndsAfterTenFilesAndAnsweringServiceGivesTheReply()
    {
        // Twelve files are offered, two more than the chain may use, so it is the limit that ends
        // it and not a missing file.
        string files = string.Join(",", Enumerable.Range(1, 12).Select(n => $"\"{n}\": \"{{server}}/broken\""));
        using var server = m_fixture.Own(new DevContentServer(m_fixture.ServerRoot, $$"""
            { "fallback": { {{files}} }, "version": { "code": 1, "data": { "appVersion": "9.0" } } }
            """));
        server.Faults.VersionDown = true;
        var capped = new HttpGetAppVersion(HotFixConfig.GetAppConfigUrl(server.Host.BaseUrl), server.Host.BaseUrl + "/TEST/WebUrl/Web{0}.txt", 5);
        using (var log = new LogCapture())
        {
            Assert.True(m_fixture.Run(capped));
            Assert.Equal(ErrorCode.ERROR, capped.ErrorCode);
            // One query to the first address plus one for each of ten files makes 11.
            Assert.Equal(11, log.Messages.Count(m => m.StartsWith("HttpGetAppVersion:", StringComparison.Ordinal) && m.Contains("/api/version/info")));
        }

        server.Faults.VersionDown = false;
        // With the service answering, the empty fallback template is not needed and the first
        // query gives the reply.
        var answered = new HttpGetAppVersion(HotFixConfig.GetAppConfigUrl(server.Host.BaseUrl), "", 5);
        Assert.True(m_fixture.Run(answered));
        Assert.Equal(ErrorCode.SUCCESS, answered.ErrorCode);
        Assert.True(HotFixConfig.ParseAppVersionJson(System.Text.Encoding.UTF8.GetString((byte[])answered.Data!)));
    }

    [Fact]
    public void AFallbackFileNamingNoUsableAddressEndsTheChain()
    {
        // The file can be fetched, but its plain http address is refused, which ends the chain
        // instead of moving on to file 2.
        using var server = m_fixture.Own(new DevContentServer(m_fixture.ServerRoot, """{ "fallback": { "1": "http://example.invalid/" } }"""));
        server.Faults.VersionDown = true;
        HotFixConfig.WebUrl = "unchanged";
        var work = new HttpGetAppVersion(HotFixConfig.GetAppConfigUrl(server.Host.BaseUrl), server.Host.BaseUrl + "/TEST/WebUrl/Web{0}.txt", 5);
        Assert.True(m_fixture.Run(work));
        Assert.Equal(ErrorCode.ERROR, work.ErrorCode);
        Assert.Contains("plain http is refused", work.ErrorMsg);
        // WebUrl takes a fallback address after it has been accepted, so a refused one leaves the
        // old value.
        Assert.Equal("unchanged", HotFixConfig.WebUrl);
    }
}
