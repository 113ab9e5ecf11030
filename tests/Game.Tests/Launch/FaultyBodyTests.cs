using Engine.Web;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// Bodies no well-behaved server sends, from the raw python server: one without end, one cut by a reset, one
/// shorter than its Content-Length. Neither the content downloads nor the scripts' file download may write past
/// their bound or take a cut body for a whole one.
/// </summary>
[Collection("Engine")]
public sealed class FaultyBodyTests : IDisposable
{
    private const int ListedSize = 1000;   // also the size the raw server announces for reset and short bodies
    private const string FilePath = "bundles/luapatch_64_0123456789abcdef.marnu3d";

    private readonly DownloadFixture m_fixture = new();
    private readonly RawPythonServer m_server;

    public FaultyBodyTests() => m_server = m_fixture.Own(new RawPythonServer());

    public void Dispose()
    {
        FileDownloadHandler.MaxBytes = 1L << 30;
        m_fixture.Dispose();
    }

    private string Target => m_fixture.DataPath(FilePath);

    private static byte[] ServerBody(int count) => Enumerable.Range(0, count).Select(i => RawPythonServer.BodyByte(i)).ToArray();

    private static string Md5(byte[] bytes) => MD5Helper.CalcMd5StringFromHash(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>
    /// The endless body is cut off at the listed size and what came up to there is checked: the bytes the list
    /// vouches for are taken, others fail their check and leave no temp; each attempt writes at most the listed size.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEndlessPatchBodyIsCutOffAtItsListedSizeAndChecked(bool listVouchesForTheBytes)
    {
        HotFixConfig.curHotFixUrl = HotFixConfig.curHotFixUrlOrigin = m_server.BaseUrl + "/endless/";
        string code = listVouchesForTheBytes ? Md5(ServerBody(ListedSize)) : "00112233445566778899aabbccddeeff";
        var download = new RetryDownloaderWork("patch", FilePath, code, ListedSize);
        var started = DateTime.UtcNow;
        Assert.True(m_fixture.Run(download, 20000));
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.Zero, TimeSpan.FromSeconds(15));
        Assert.False(File.Exists(Target + ".temp"));
        if (listVouchesForTheBytes)
        {
            Assert.Equal(ErrorCode.SUCCESS, download.ErrorCode);
            Assert.Equal(ServerBody(ListedSize), File.ReadAllBytes(Target));
            Assert.Single(m_server.Requests);
        }
        else
        {
            Assert.Equal(ErrorCode.FILE_CHECK_FAILED, download.ErrorCode);
            Assert.False(File.Exists(Target));
            Assert.Equal(RetryDownloaderWork.RETRY_COUNT, m_server.Requests.Count);
            Assert.Contains(m_fixture.Log, line => line.EndsWith("The body ran past the file's listed size of 1000 bytes and was cut off there", StringComparison.Ordinal));
            Assert.Contains(m_fixture.Log, line => line.StartsWith($"The download of {FilePath} failed after 3 attempts: FILE_CHECK_FAILED", StringComparison.Ordinal));
        }
        Assert.All(m_server.Requests, request => Assert.Equal($"/endless/patch/{FilePath} bytes=0-", request));
    }

    /// <summary>A body cut by a reset or an early close fails its attempt and stays in the temp for the next one to resume.</summary>
    [Theory]
    [InlineData("reset")]
    [InlineData("short")]
    public void ACutPatchBodyFailsAndItsBytesWaitInTheTemp(string body)
    {
        var attempt = new FileDownloaderWork($"{m_server.BaseUrl}/{body}/patch/{FilePath}", Target, Md5(ServerBody(ListedSize)), ListedSize);
        Assert.True(m_fixture.Run(attempt));
        Assert.Equal(ErrorCode.ERROR, attempt.ErrorCode);
        Assert.StartsWith("Request Finished with Error!", attempt.ErrorMsg, StringComparison.Ordinal);
        attempt.Dispose();
        Assert.False(File.Exists(Target));
        byte[] kept = File.ReadAllBytes(Target + ".temp");
        // The server sends half the body before it cuts; a reset may drop what the client had not read yet.
        if (body == "short")
            Assert.Equal(ServerBody(ListedSize / 2), kept);
        else
            Assert.Equal(ServerBody(ListedSize / 2)[..kept.Length], kept);
    }

    /// <summary>The scripts' file download, endless, reset or short: it reports failure and the old file stays.</summary>
    [Theory]
    [InlineData("endless")]
    [InlineData("reset")]
    [InlineData("short")]
    public void AFaultyBodyNeverReplacesTheScriptsDownloadTarget(string body)
    {
        FileDownloadHandler.MaxBytes = 1 << 20;
        string target = m_fixture.DataPath("downloads/notice.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "kept");
        bool? failed = null;
        LuaHelper.HttpDownloadFile($"{m_server.BaseUrl}/{body}/notice.json", target, f => failed = f);
        Assert.True(m_fixture.StepUntil(() => failed is not null, timeoutMs: 20000));
        Assert.True(failed);
        Assert.Equal("kept", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }
}
