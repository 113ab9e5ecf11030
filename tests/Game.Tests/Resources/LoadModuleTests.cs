/*
 * Checks the load module's downloads, streams and asset loads against a temporary content build
 * and a loopback HTTP server. A test registers response bodies on the server, starts a load with a
 * callback that stores the answer, and then looks at the result, the cache folder, the request
 * count or the log. Asynchronous answers arrive only while the fixture steps frames, so those
 * tests wait through FrameUntil. Where a test checks the result straight after the call, with no
 * frame between, it proves that the callback ran inside the call.
 */
using Engine.Assets;
using Engine.Tests.Web;
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.Resources;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the fixture
/// resets and refills process-wide singletons such as the scheduler and the bundle manager.
/// </summary>
[Collection("Engine")]
public sealed class LoadModuleTests : IDisposable
{
    private readonly ResourceFixture m_fixture = new();
    private readonly LoopbackHttpServer m_server = new();

    public void Dispose()
    {
        m_server.Dispose();
        m_fixture.Dispose();
    }

    private static byte[] Png() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR42mP4z8DwHwQBEPgD/VP9jxkAAAAASUVORK5CYII=");

    /// <summary>
    /// Loads a path from the loopback server and steps frames until the callback has run, failing
    /// the test after the fixture's ten-second limit. The answer is returned untyped, because its
    /// type follows the requested resource type and a failure yields null.
    /// </summary>
    private object? Download(string path, ResourceType type, bool fromCache = false)
    {
        // The marker string keeps "no answer yet" apart from null, which is a real answer for a
        // failed load.
        object? result = "pending";
        m_fixture.Load.LoadFromCacheOrDownload(m_server.BaseUrl, path, type, data => result = data, true, fromCache);
        Assert.True(m_fixture.FrameUntil(() => result is not "pending"));
        return result;
    }

    [Fact]
    public void AnImageIsFetchedOnceAndThenReadFromTheCache()
    {
        // The leading slash is needed here, as the server matches the absolute path of the URL,
        // while the load call takes the path relative to the base address.
        m_server.Serve("/img/a.png", Png());
        var sprite = Assert.IsType<SpriteAsset>(Download("img/a.png", ResourceType.SPRITE));
        Assert.Equal((2, 1), (sprite.Texture!.Width, sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.True(File.Exists(Path.Combine(Engine.Storage.AppFolders.Cache, "img", "a.png")));
        Assert.Equal(1, m_server.Requests);

        // The cache is asked for the same path as other types: a texture, then raw bytes. Both
        // succeed with the request count still at 1, so one cached file serves each type and is
        // not tied to the sprite that first caused the download.
        Assert.IsType<TextureAsset>(Download("img/a.png", ResourceType.TEXTURE));
        Assert.IsType<byte[]>(Download("img/a.png", ResourceType.NONE, fromCache: true));
        Assert.Equal(1, m_server.Requests);
    }

    [Fact]
    public void FromCacheNeverTouchesTheNetworkAndAnswersInsideTheCall()
    {
        object? result = "pending";
        m_fixture.Load.LoadFromCacheOrDownload(m_server.BaseUrl, "img/none.png", ResourceType.TEXTURE, data => result = data, true, true);
        // No frame has run, so null must have replaced the marker during the call. A cache miss in
        // this mode is an answer and does not fall back to a download.
        Assert.Null(result);
        Assert.Equal(0, m_server.Requests);
    }

    /// <summary>
    /// Selects the setup for each theory row. NotFound needs none, because the server answers 404
    /// for a path that was not registered.
    /// </summary>
    public enum Failure { NotFound, UndecodableImage, LocalFolder }

    [Theory]
    [InlineData(Failure.NotFound, "img/missing.png", ResourceType.TEXTURE, "404")]
    [InlineData(Failure.UndecodableImage, "img/bad.png", ResourceType.SPRITE, "Image bytes do not decode")]
    [InlineData(Failure.LocalFolder, "a.png", ResourceType.NONE, "not an http(s) address")]
    public void A_failed_download_answers_null_leaves_no_cache_file_and_logs_why(Failure failure, string path, ResourceType type, string line)
    {
        string address = m_server.BaseUrl;
        if (failure == Failure.UndecodableImage)
            m_server.Serve("/" + path, "not an image"u8.ToArray());
        if (failure == Failure.LocalFolder)
        {
            // A valid image really exists at this address, so the null answer cannot come from a
            // missing or broken file; only the kind of address is left as the reason.
            address = Path.Combine(m_fixture.Root, "elsewhere");
            Directory.CreateDirectory(address);
            File.WriteAllBytes(Path.Combine(address, path), Png());
        }
        using var log = new LogCapture();

        object? result = "pending";
        m_fixture.Load.LoadFromCacheOrDownload(address, path, type, data => result = data, true, false);
        Assert.True(m_fixture.FrameUntil(() => result is not "pending"));

        Assert.Null(result);
        // For the undecodable image the transfer itself succeeds with status 200, so this also
        // shows that received bytes do not stay in the cache when they fail to decode.
        Assert.False(File.Exists(Path.Combine(Engine.Storage.AppFolders.Cache, path)));
        Assert.Contains(log.Lines, entry => entry.Level == Engine.LogLevel.Error && entry.Message.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedCacheFileIsDroppedSoTheNextCallFetchesAgain()
    {
        using var log = new LogCapture();
        string cached = Path.Combine(Engine.Storage.AppFolders.Cache, "img", "old.png");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "garbage");
        // A cache-only read of the garbage answers null and also deletes the file. Without the
        // deletion the next call would find the same bad bytes again instead of going to the
        // server.
        Assert.Null(Download("img/old.png", ResourceType.TEXTURE, fromCache: true));
        Assert.False(File.Exists(cached));

        m_server.Serve("/img/old.png", Png());
        Assert.IsType<TextureAsset>(Download("img/old.png", ResourceType.TEXTURE));
        // The count covers both calls: 0 from the cache-only read and 1 from the fetch after it.
        Assert.Equal(1, m_server.Requests);
    }

    [Fact]
    public void ACacheFileThatCannotBeWrittenStillDeliversTheDownload()
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(Engine.Storage.AppFolders.Cache);
        // A plain file takes the name that the cache needs for a folder, so "blocked/a.png" cannot
        // be created. The texture must therefore be delivered although the cache write fails, and
        // the failure is only logged.
        File.WriteAllText(Path.Combine(Engine.Storage.AppFolders.Cache, "blocked"), "a file where the folder should be");
        m_server.Serve("/blocked/a.png", Png());
        Assert.IsType<TextureAsset>(Download("blocked/a.png", ResourceType.TEXTURE));
        Assert.Contains(log.Messages, m => m.Contains("could not be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a direct step upwards, a rooted path, which Path.Combine would take in place
    /// of the cache folder, and a path that starts inside: in "img/../../outside.png" the first
    /// ".." cancels "img" and the second leaves the folder.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/etc/passwd")]
    [InlineData("img/../../outside.png")]
    public void CachePathsLeavingTheCacheFolderAreRefused(string path)
    {
        using var log = new LogCapture();
        object? result = "pending";
        m_fixture.Load.LoadFromCacheOrDownload(m_server.BaseUrl, path, ResourceType.NONE, data => result = data, true, false);
        Assert.Null(result);
        // Zero requests shows that the path is refused before a download starts, not merely when
        // the file would be written.
        Assert.Equal(0, m_server.Requests);
    }

    [Fact]
    public void PlainHttpToANonLoopbackHostIsRefused()
    {
        using var log = new LogCapture();
        object? result = "pending";
        // The loopback server also speaks plain http and is accepted, so the host makes the
        // difference. The ".invalid" domain is reserved and does not resolve; the log check below
        // tells the refusal from a failed lookup.
        m_fixture.Load.LoadStream("http://example.invalid/file", data => result = data, true, true, false, false, LoadPriority.NORMAL);
        Assert.True(m_fixture.FrameUntil(() => result is not "pending"));
        Assert.Null(result);
        Assert.Contains(log.Messages, m => m.Contains("plain http is refused", StringComparison.Ordinal));
    }

    [Fact]
    public void ARemoteStreamLoadsAsynchronouslyEvenWhenAskedSynchronously()
    {
        m_server.Serve("/data.bin", [1, 2, 3]);
        object? result = "pending";
        m_fixture.Load.LoadStream(m_server.BaseUrl + "/data.bin", data => result = data, false, true, false, false, LoadPriority.NORMAL);
        // The first flag, false here, asks for a synchronous load. A remote address overrides it,
        // so callers must not expect the data when the call returns.
        Assert.Equal("pending", result);
        Assert.True(m_fixture.FrameUntil(() => result is not "pending"));
        Assert.Equal(new byte[] { 1, 2, 3 }, result);
    }

    [Fact]
    public void ARelativeStreamPrefersTheWritableCopy()
    {
        Directory.CreateDirectory(Path.Combine(m_fixture.DataFolder, "data"));
        Directory.CreateDirectory(Path.Combine(m_fixture.Report.PackageFolder, "data"));
        File.WriteAllText(Path.Combine(m_fixture.Report.PackageFolder, "data", "lang.txt"), "package");
        object? result = null;
        m_fixture.Load.LoadStream("lang.txt", data => result = data, false, false, false, true, LoadPriority.NORMAL);
        // Only the package holds the file at this point, so this is the fallback.
        Assert.Equal("package"u8.ToArray(), result);

        // The package copy stays in place, so the changed answer comes from the order of the
        // search. It also shows that the first answer is not kept for the second call.
        File.WriteAllText(Path.Combine(m_fixture.DataFolder, "data", "lang.txt"), "written");
        m_fixture.Load.LoadStream("lang.txt", data => result = data, false, false, false, true, LoadPriority.NORMAL);
        Assert.Equal("written"u8.ToArray(), result);
    }

    [Fact]
    public void APackageFileLoadsAsynchronouslyThroughItsPlainPath()
    {
        string file = Path.Combine(m_fixture.Report.PackageFolder, "data", "pkg.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [4, 2]);
        object? result = "pending";
        m_fixture.Load.LoadStream(file, data => result = data, true, false, true, false, LoadPriority.NORMAL);
        Assert.True(m_fixture.FrameUntil(() => result is not "pending"));
        Assert.Equal(new byte[] { 4, 2 }, result);
    }

    [Fact]
    public void LoadAssetImmediateGivesItsReferenceBackAndNeverCallsWithNull()
    {
        using var log = new LogCapture();
        var seen = new List<TextAsset>();
        m_fixture.Load.LoadAssetImmediate<TextAsset>("d/readme.txt", seen.Add, true);
        Assert.Single(seen);
        // ReferenceOf gives -1 for a bundle that is not cached, so 0 means that the bundle is
        // still cached and the reference taken for the load was returned.
        Assert.Equal(0, m_fixture.ReferenceOf("d"));
        m_fixture.Load.LoadAssetImmediate<TextAsset>("d/missing.txt", seen.Add, true);
        // The missing asset adds no entry, not even a null one: the list still holds just the
        // first text.
        Assert.Single(seen);
    }

    [Fact]
    public void LoadResourceFileOfAMissingFileAnswersNullAtOnce()
    {
        object? result = "pending";
        m_fixture.Load.LoadResourceFile(Path.Combine(m_fixture.DataFolder, "none.png"), ResourceType.TEXTURE, data => result = data, true);
        // Checked without stepping a frame, so the answer for a missing file is given inside the
        // call.
        Assert.Null(result);
    }

    [Fact]
    public void AuthoringOnlyLoadsLogAndNeverCallBack()
    {
        using var log = new LogCapture();
        bool called = false;
        m_fixture.Load.LoadFile("x", _ => called = true, false, false, LoadPriority.NORMAL);
        m_fixture.Load.LoadAssetFile("x", _ => called = true, typeof(TextAsset), false, false, LoadPriority.NORMAL);
        Assert.False(called);
        // The expected messages say that the method is for the editor only. They are matched as
        // literal text, so rewording them in the load module breaks this test.
        Assert.Contains(log.Messages, m => m.Contains("LoadFile为编辑器专用方法!", StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.Contains("LoadAsset为编辑器专用方法!", StringComparison.Ordinal));
    }
}
