/*
 * Tests how bundles are opened, shared, counted and closed through the load module and the
 * BundleMgr cache behind it. A request adds a reference to the bundle and to each of its
 * dependencies, and a release takes them back; idle bundles stay cached until a sweep or Clear
 * closes them. Synchronous requests answer within the call, whereas asynchronous ones need Update
 * or the fixture's Frame and FrameUntil before their callback runs. In the fixture's content "a"
 * depends on "b" and "c", and "d" shares "b", which most of the expected counts follow from.
 */
using Engine.Assets;
using Engine.Scene;
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.Resources;

[Collection("Engine")]
public sealed class BundleCacheTests : IDisposable
{
    private readonly ResourceFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    private BundleMgr Bundles => m_fixture.Bundles;

    /// <summary>
    /// The start value "none" is neither null nor a bundle, so a callback that did not run within
    /// the call fails both kinds of assertion made on the result.
    /// </summary>
    private object? LoadSync(string bundle)
    {
        object? result = "none";
        m_fixture.Load.LoadBundle(bundle, data => result = data, false, LoadPriority.NORMAL);
        return result;
    }

    [Fact]
    public void TheWorkedExampleCountsDependenciesAndTheSweepClosesIdleBundles()
    {
        ConfigData.Instance.AssetCacheTime = 10;
        Assert.Equal(new[] { "b", "c" }, Bundles.GetDependencies("a"));
        Assert.IsType<AssetBundle>(LoadSync("a"));
        Assert.IsType<AssetBundle>(LoadSync("d"));
        // "b" is held by both "a" and "d", hence 2; the others have one holder each.
        Assert.Equal((1, 2, 1, 1), (m_fixture.ReferenceOf("a"), m_fixture.ReferenceOf("b"), m_fixture.ReferenceOf("c"), m_fixture.ReferenceOf("d")));

        m_fixture.Load.UnloadBundle("a", false);
        // Releasing "a" takes one reference from it and one from each dependency, so "b" keeps the
        // one that "d" holds.
        Assert.Equal((0, 1, 0), (m_fixture.ReferenceOf("a"), m_fixture.ReferenceOf("b"), m_fixture.ReferenceOf("c")));
        // Fetched before the sweep, so the bundle object can be checked afterwards for having
        // stayed open.
        var b = Bundles.GetBundleCache("b")!.Bundle!;

        m_fixture.Frame(5);
        Assert.NotNull(Bundles.GetBundleCache("a"));
        // 5 + 6 = 11 seconds idle exceeds the cache time of 10, whereas the 5 seconds before did
        // not.
        m_fixture.Frame(6);
        Assert.Null(Bundles.GetBundleCache("a"));
        Assert.Null(Bundles.GetBundleCache("c"));
        Assert.False(b.IsUnloaded);
        Assert.Equal(1, m_fixture.ReferenceOf("b"));
    }

    [Fact]
    public void AnImmediateReleaseClosesAtTheNextSweep()
    {
        LoadSync("c");
        // Passing true skips the cache time, so about a second is enough for the bundle to close.
        m_fixture.Load.UnloadBundle("c", true);
        m_fixture.Frame(1.1f);
        Assert.Null(Bundles.GetBundleCache("c"));
    }

    [Fact]
    public void WithoutCacheTimeNothingIsSweptAndClearDecides()
    {
        // A cache time of 0 switches the sweep off, even for an immediate release and after 100
        // seconds. Clear(false) then closes what has no references, and Clear(true) also closes
        // "d", which is still held.
        ConfigData.Instance.AssetCacheTime = 0;
        LoadSync("c");
        LoadSync("d");
        m_fixture.Load.UnloadBundle("c", true);
        m_fixture.Frame(100);
        Assert.NotNull(Bundles.GetBundleCache("c"));
        m_fixture.Load.Clear(false);
        Assert.Null(Bundles.GetBundleCache("c"));
        Assert.NotNull(Bundles.GetBundleCache("d"));
        m_fixture.Load.Clear(true);
        Assert.Null(Bundles.GetBundleCache("d"));
    }

    [Fact]
    public void ReferencesNeverGoBelowZero()
    {
        using var log = new LogCapture();
        LoadSync("c");
        m_fixture.Load.UnloadBundle("c", false);
        // One load and two releases: the second would reach -1, so the count is held at 0 and the
        // error reports the value it would have had.
        m_fixture.Load.UnloadBundle("c", false);
        Assert.Equal(0, m_fixture.ReferenceOf("c"));
        Assert.Contains(log.Messages, m => m.Contains("引用计数错误,c:-1", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAsynchronousRequestForAnOpenBundleIsAnsweredAtTheNextUpdate()
    {
        LoadSync("c");
        object? result = null;
        m_fixture.Load.LoadBundle("c", data => result = data, true, LoadPriority.NORMAL);
        // Even an already open bundle is not answered inside the call, so a caller can finish its
        // own setup before the callback runs.
        Assert.Null(result);
        m_fixture.Load.Update(0);
        Assert.IsType<AssetBundle>(result);
        // One reference from the synchronous load and one from the asynchronous request.
        Assert.Equal(2, m_fixture.ReferenceOf("c"));
    }

    [Fact]
    public void AsynchronousOpensOfOneBundleShareOneGroup()
    {
        var results = new List<object?>();
        m_fixture.Load.LoadBundle("a", results.Add, true, LoadPriority.NORMAL);
        m_fixture.Load.LoadBundle("a", results.Add, true, LoadPriority.HIGH);
        Assert.True(m_fixture.FrameUntil(() => results.Count == 2));
        Assert.Same(results[0], results[1]);
        // The file is opened once, but each caller holds its own reference on the bundle and on
        // its dependencies, so each has to release its own.
        Assert.Equal((2, 2, 2), (m_fixture.ReferenceOf("a"), m_fixture.ReferenceOf("b"), m_fixture.ReferenceOf("c")));
        Assert.Single(AssetBundle.AllOpen, x => x.Name.StartsWith("a_", StringComparison.Ordinal));
    }

    [Fact]
    public void AssetsComeFromTheBundleCacheWithTheirDependenciesResolved()
    {
        var template = m_fixture.Load.LoadAsset<TemplateAsset>("A/Holder.tpl");
        Assert.NotNull(template);
        var holder = template!.Instantiate().GetBehaviour<AssetHolder>()!;
        Assert.Equal("shared", holder.first!.Text);
        Assert.Equal("other", holder.second!.Text);

        // The asset cache is keyed by path alone: a request with another type receives the first object.
        object? again = null;
        m_fixture.Load.LoadAsset("A/Holder.tpl", typeof(TextAsset), data => again = data, false, LoadPriority.NORMAL);
        Assert.Same(template, again);
        // The second request was served from the asset cache and still took a reference on the
        // bundle, so each asset load needs its own unload. Path case does not matter:
        // "A/Holder.tpl" and "a/holder.tpl" are the same asset.
        Assert.Equal(2, m_fixture.ReferenceOf("a"));
        m_fixture.Load.UnloadAsset("a/holder.tpl", false);
        Assert.Equal(1, m_fixture.ReferenceOf("a"));
    }

    [Fact]
    public void AnAsynchronousAssetRequestArrivesInALaterUpdate()
    {
        object? text = null;
        // A separate flag is needed because a failed load would also leave the text null.
        bool called = false;
        m_fixture.Load.LoadAsset("d/readme.txt", typeof(TextAsset), data => { called = true; text = data; }, true, LoadPriority.LOWER);
        Assert.False(called);
        Assert.True(m_fixture.FrameUntil(() => called));
        Assert.Equal("d text", ((TextAsset)text!).Text);
    }

    [Fact]
    public void AnUnmappedPathIsLoggedAndAnsweredWithNull()
    {
        using var log = new LogCapture();
        Assert.Null(m_fixture.Load.LoadAsset<TextAsset>("no/such.txt"));
        Assert.Contains(log.Messages, m => m.Contains("Not found asset in mapping: no/such.txt", StringComparison.Ordinal));
        // An unmapped path gives an empty string, not null; a mapped path is found whatever its
        // case.
        Assert.Equal("", LoadModule.GetBundleNameFromAssetPath("missing"));
        Assert.Equal("d", LoadModule.GetBundleNameFromAssetPath("D/ReadMe.TXT"));
        Assert.True(m_fixture.Load.HasAsset("D/README.txt"));
    }

    [Fact]
    public void ABundleWhoseFileFailedIsOpenedAgainOnTheNextRequest()
    {
        var info = RecordOf("c");
        string file = info.GetFullPath();
        string saved = file + ".saved";
        File.Move(file, saved);
        using (new LogCapture()) Assert.Null(LoadSync("c"));
        File.Move(saved, file);
        // The failure is not remembered: with the file back in place, the same request opens the
        // bundle.
        Assert.IsType<AssetBundle>(LoadSync("c"));
    }

    [Fact]
    public void ADamagedBundleIsRefusedAndAnsweredWithNull()
    {
        string file = RecordOf("c").GetFullPath();
        var bytes = File.ReadAllBytes(file);
        // Cutting off the last five bytes is enough for the size check to refuse the file,
        // whatever the remaining bytes hold.
        File.WriteAllBytes(file, bytes[..^5]);
        using var log = new LogCapture();
        Assert.Null(LoadSync("c"));
        Assert.Contains(log.Messages, m => m.Contains("size mismatch", StringComparison.Ordinal));
    }

    [Fact]
    public void CancellingAPendingOpenGivesBackOneReferencePerCallerAndNeverCalls()
    {
        bool called = false;
        m_fixture.Load.LoadBundle("c", _ => called = true, true, LoadPriority.NORMAL);
        m_fixture.Load.LoadBundle("c", _ => called = true, true, LoadPriority.NORMAL);
        m_fixture.Load.LoadBundle("c", null, true, LoadPriority.NORMAL);
        m_fixture.Load.Update(0);
        // The request without a callback counts like the other two, and Cancel has to give back
        // all three references.
        Assert.Equal(3, m_fixture.ReferenceOf("c"));
        m_fixture.Load.Cancel();
        Assert.Equal(0, m_fixture.ReferenceOf("c"));
        // The frames give an open already under way time to finish; it must neither call back nor
        // leave the bundle open.
        for (int i = 0; i < 10; i++) m_fixture.Frame();
        Assert.False(called);
        Assert.DoesNotContain(AssetBundle.AllOpen, b => b.Name.StartsWith("c_", StringComparison.Ordinal));
    }

    [Fact]
    public void CancellingAWaitingAssetLoadGivesBackExactlyOneReference()
    {
        LoadSync("d");
        bool called = false;
        m_fixture.Load.LoadAsset("d/readme.txt", typeof(TextAsset), _ => called = true, true, LoadPriority.NORMAL);
        m_fixture.Load.Update(0);
        Assert.Equal(LoaderState.WAITING, m_fixture.Scheduler.CreateLoader(LoaderType.BUNDLE_ASSET, "d/readme.txt", null).State);
        // One reference belongs to the finished synchronous load and one to the pending asset
        // load. Cancel takes back just the latter, so "d" stays held.
        Assert.Equal(2, m_fixture.ReferenceOf("d"));
        m_fixture.Load.Cancel();
        Assert.Equal(1, m_fixture.ReferenceOf("d"));
        for (int i = 0; i < 5; i++) m_fixture.Frame();
        Assert.False(called);
    }

    [Fact]
    public void BuiltInResourcesLoadSynchronouslyAndAsynchronously()
    {
        object? sync = null, async = null;
        m_fixture.Load.LoadResource(AssetVersion.AssetName, data => sync = data, false, LoadPriority.NORMAL);
        Assert.IsType<AssetVersion>(sync);
        m_fixture.Load.LoadResource(AssetVersion.AssetName, data => async = data, true, LoadPriority.NORMAL);
        Assert.Null(async);
        Assert.True(m_fixture.FrameUntil(() => async is not null));
        // Both ways of loading return the same object, so a change made through one is seen
        // through the other.
        Assert.Same(sync, async);
    }

    [Fact]
    public void ASceneBundleIsOpenedAndItsSceneLoaded()
    {
        object? answer = null;
        m_fixture.Load.LoadScene("Arena", data => answer = data, true, false);
        Assert.True(m_fixture.FrameUntil(() => answer is not null));
        // A scene request is answered with a boolean, not an object; an unknown scene gives false
        // within the call.
        Assert.Equal(true, answer);
        Assert.Equal(1, m_fixture.ReferenceOf("scenes_arena"));
        // The answer may come before the scene's nodes exist, so the root node is waited for
        // separately.
        Assert.True(m_fixture.FrameUntil(() => Node.Find("ArenaRoot") is not null));

        object? missing = null;
        using (new LogCapture()) m_fixture.Load.LoadScene("Nowhere", data => missing = data, false, true);
        Assert.Equal(false, missing);
    }

    [Fact]
    public void DumpsListRecordsAndRequests()
    {
        using var log = new LogCapture();
        LoadSync("d");
        m_fixture.Load.Dump();
        Assert.Contains(log.Messages, m => m.StartsWith("Dump Bundle Cache. Count = ", StringComparison.Ordinal) && m.Contains("d count:1\n", StringComparison.Ordinal));
        string path = Path.Combine(m_fixture.DataFolder, "requests.txt");
        Bundles.DumpRequestLogs(path);
        string text = File.ReadAllText(path);
        Assert.StartsWith("Dump Bundle Request. Count = ", text);
        Assert.Contains("----------按请求顺序排序----------\n", text);
    }

    /// <summary>
    /// Finds the record through the index so that tests can move or damage the bundle's real file;
    /// a missing record fails here, not later.
    /// </summary>
    private AssetDataInfo RecordOf(string bundle)
    {
        Assert.True(m_fixture.Assets.FindAsset(bundle, out var info));
        return info!;
    }
}
