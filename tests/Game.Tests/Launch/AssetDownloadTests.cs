/*
 * Drives the asset module through split, background and patch downloads against a development
 * server in the same process. The constructor builds the content, points the static HotFixConfig
 * at the server and makes version 1 the current one; the tests about the patch raise it to 2
 * before their first call. A test starts a download, then steps frames through FrameUntil until
 * callbacks or files show the outcome. HotFixConfig and ConfigData are process-wide state, which
 * the Engine collection keeps two of its tests from using at once.
 */
using Veltrane.GameFramework.Tests.Resources;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>The asset module's download side over content built by the content builder and served by the development server.</summary>
[Collection("Engine")]
public sealed class AssetDownloadTests : IDisposable
{
    private readonly ResourceFixture m_fixture;
    private readonly DevContentServer m_server;

    /// <summary>
    /// The content must be built before the server can start on its folder, and the server must run
    /// before its address is known, so both hot-fix addresses are assigned last. Init comes before
    /// the assignments, which therefore have the last word.
    /// </summary>
    public AssetDownloadTests()
    {
        m_fixture = new ResourceFixture(WriteContent, config =>
        {
            config.EnableAssetSplit = true;
            config.EnableHotFix = true;
        });
        HotFixConfig.Init(ReleaseType.TEST);
        HotFixConfig.curResVersion = 1;
        m_server = new DevContentServer(m_fixture.Report.ServerFolder, null);
        HotFixConfig.curHotFixUrl = HotFixConfig.curHotFixUrlOrigin = m_server.ContentBase;
    }

    /// <summary>
    /// The server stops first, because it serves a folder out of the fixture's report.
    /// </summary>
    public void Dispose()
    {
        m_server.Dispose();
        m_fixture.Dispose();
    }

    private AssetModule Assets => m_fixture.Assets;

    /// <summary>
    /// The split bundles are told apart by flag, 3 for far and 4 for near, so a test can ask for
    /// just one. Only core has no delivery entry, and only core is changed by the patch, which
    /// brings content version 2.
    /// </summary>
    private static void WriteContent(ResourceFixture f)
    {
        f.Write("content.json", """
        {
          "bundles": [
            { "name": "core", "assets": ["core/*"] },
            { "name": "far", "assets": ["far/*"], "delivery": "split", "priority": 2, "flags": [3] },
            { "name": "near", "assets": ["near/*"], "delivery": "split", "priority": 1, "flags": [4] }
          ]
        }
        """);
        f.Write("assets/core/a.txt", "core");
        f.Write("assets/far/b.txt", new string('b', 40_000));
        f.Write("assets/near/c.txt", new string('c', 20_000));
        f.Write("patch/patch.json", """{ "contentVersion": 2 }""");
        f.Write("patch/assets/core/a.txt", "core, patched");
    }

    /// <summary>
    /// The host goes first, so the module's update sees whatever that step brought in.
    /// </summary>
    private void Frame()
    {
        m_fixture.Host.Step();
        Assets.Update(1f / 60f);
    }

    /// <summary>
    /// Callers assert the result, so a wait that ends without its condition fails the test at that
    /// point.
    /// </summary>
    private bool FrameUntil(Func<bool> condition) => Engine.Tests.Assets.HostWait.Until(Frame, condition);

    /// <summary>
    /// The code in the name comes from the build report, so far gives bundles/far_, its code, then
    /// .marnu3d. Single throws unless exactly one bundle has the name.
    /// </summary>
    private string SplitFile(string bundle) =>
        Path.Combine(m_fixture.DataFolder, "bundles", $"{bundle}_{m_fixture.Report.Bundles.Single(b => b.Name == bundle).Code}.marnu3d");

    /// <summary>
    /// Puts the version 1 split list into the data folder as if an earlier run had fetched it, and
    /// the two bundle files too when withFiles is set. Without the files the module has a list but
    /// still something to download. File.Copy refuses to overwrite, so call this once per test,
    /// before anything else writes the list.
    /// </summary>
    private void PutSplitListOnDisk(bool withFiles)
    {
        string list = AssetHelper.GetVersionManifestName(ConstDefine.VERSION_SPLIT, 1);
        File.Copy(Path.Combine(m_fixture.Report.ServerFolder, "split", list), Path.Combine(m_fixture.DataFolder, list));
        if (!withFiles)
            return;
        foreach (string bundle in new[] { "far", "near" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SplitFile(bundle))!);
            File.Copy(Path.Combine(m_fixture.Report.ServerFolder, "split", "bundles", Path.GetFileName(SplitFile(bundle))), SplitFile(bundle));
        }
    }

    [Fact]
    public void AFlagDownloadBeforeTheSplitListFetchesTheListThenTheFiles()
    {
        Assert.False(Assets.SplitManifestReady);
        var progress = new List<float>();
        var completions = new List<ErrorCode>();
        // Near carries only flag 4 and the later call asks for flag 3, so the near file checked
        // below can come only from this call with 0.
        int id = Assets.Download(0, (p, _) => progress.Add(p), (c, _, _) => completions.Add(c), LoadPriority.NORMAL);
        Assert.True(id > 0);
        Assert.NotNull(Assets.GetTask(id));
        // Asked while the list is still on its way: it waits for the same list download.
        var lateCompletions = new List<ErrorCode>();
        int late = Assets.Download(3, null, (c, _, _) => lateCompletions.Add(c), LoadPriority.HIGH);
        Assert.True(late > id);
        Assert.True(FrameUntil(() => completions.Count == 1 && lateCompletions.Count == 1));
        Assert.Equal([ErrorCode.SUCCESS], completions);
        Assert.Equal([ErrorCode.SUCCESS], lateCompletions);
        Assert.True(Assets.SplitManifestReady);
        Assert.True(File.Exists(SplitFile("far")) && File.Exists(SplitFile("near")));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Indexing an empty list throws, so this also proves that progress was reported at least
        // once.
        Assert.Equal(1f, progress[^1]);
        // Single fails on none and on two: far crossed the wire once although two downloads were
        // open.
        Assert.Single(m_server.Host.ContentRequests, r => r.Contains("/far_", StringComparison.Ordinal));
        Assert.Null(Assets.GetTask(id));
        Assert.False(Assets.IsNeedBackgroundDownload(out float missing));
        Assert.Equal(0f, missing);
    }

    [Fact]
    public void AListStepThatFinishesInsideTheCallLeavesNoDeadId()
    {
        // A release build can work from the list on disk; a test build fetches it on every start
        // and could not finish inside the call.
        ConfigData.Instance.Release = ReleaseType.RELEASE;
        PutSplitListOnDisk(withFiles: true);
        var completions = new List<ErrorCode>();
        // No frame runs in this test, so the callback must have run before Download returned. The
        // id is then 0, because a positive one would name a task that is already over.
        Assert.Equal(0, Assets.Download(0, null, (c, _, _) => completions.Add(c), LoadPriority.NORMAL));
        Assert.Equal([ErrorCode.UP_OF_DATE], completions);

        Assert.Equal(0, Assets.DownloadBackground(null, (c, _, _) => completions.Add(c)));
        Assert.Equal([ErrorCode.UP_OF_DATE, ErrorCode.UP_OF_DATE], completions);
        Assert.True(Assets.BackgroundDownloadSuccess);
        Assert.False(Assets.IsNeedCheckDownload);
    }

    [Fact]
    public void TheBackgroundDownloadIsSharedByItsCallers()
    {
        ConfigData.Instance.Release = ReleaseType.RELEASE;
        PutSplitListOnDisk(withFiles: false);
        Assets.Init();
        var first = new List<ErrorCode>();
        var second = new List<ErrorCode>();
        int id = Assets.DownloadBackground(null, (c, _, _) => first.Add(c));
        Assert.True(id > 0);
        // The second caller gets the id of the running task, and its callback is served by that
        // same task.
        Assert.Equal(id, Assets.DownloadBackground(null, (c, _, _) => second.Add(c)));
        // The sum alone would also reach 2 if one caller were called twice, so the lists are
        // checked separately afterwards.
        Assert.True(FrameUntil(() => first.Count + second.Count == 2));
        Assert.Equal([ErrorCode.SUCCESS], first);
        Assert.Equal([ErrorCode.SUCCESS], second);
        Assert.True(Assets.BackgroundDownloadSuccess);
        Assert.True(Assets.IsAssetDownloaded("far"));
        // Five more frames would expose a callback that fires again after completion.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal((1, 1), (first.Count, second.Count));
    }

    [Fact]
    public void ACancelledTaskIsForgottenAndCallsNothing()
    {
        ConfigData.Instance.Release = ReleaseType.RELEASE;
        PutSplitListOnDisk(withFiles: false);
        Assets.Init();
        // Stalled answers keep the far and near files in flight, so the task is still alive when
        // it is paused and cancelled.
        m_server.Faults.Stall = true;
        bool called = false;
        int id = Assets.DownloadBackground(null, (_, _, _) => called = true);
        Assert.True(FrameUntil(() => DownloadScheduler.Instance.Downloading.Count == 2));
        Assert.False(Assets.IsTaskPause(id));
        Assets.SetTaskPause(id, true);
        Assert.True(Assets.IsTaskPause(id));
        Assets.SetTaskPause(id, false);
        Assets.CancelTask(id);
        Assert.Null(Assets.GetTask(id));
        Assert.False(Assets.IsTaskPause(id));
        // A new background download must get a fresh id instead of joining the cancelled task.
        Assert.NotEqual(id, Assets.DownloadBackground(null, null));
        Assert.False(called);
    }

    [Fact]
    public void ThePatchTaskFetchesItsListItsFilesAndWaitsForTheSplitList()
    {
        HotFixConfig.curResVersion = 2;
        var sizes = new List<(ErrorCode, long)>();
        // The size arrives boxed in the third argument. The cast unboxes it and throws if it is
        // anything but a long, even an int.
        Assets.GetPatchSize(null, (c, _, d) => sizes.Add((c, (long)d!)));
        Assert.True(FrameUntil(() => sizes.Count == 1));
        long patchBytes = m_fixture.Report.PatchBundles.Where(b => b.Delivery == "patch").Sum(b => b.Size);
        Assert.Equal((ErrorCode.SUCCESS, patchBytes), sizes[0]);

        var completions = new List<ErrorCode>();
        int id = Assets.DownloadPatch(null, (c, _, _) =>
        {
            completions.Add(c);
            // The completion moves resVersion up to the current version. The second size query
            // below runs after this, with the files on disk, and expects 0 bytes.
            HotFixConfig.resVersion = HotFixConfig.curResVersion;
        });
        Assert.True(id > 0);
        Assert.True(FrameUntil(() => completions.Count == 1));
        Assert.Equal([ErrorCode.SUCCESS], completions);
        // No frame is stepped between the completion and this check, so the version 2 split list
        // must be on disk by the time the patch task reports success.
        Assert.True(File.Exists(AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_SPLIT, 2)));
        Assert.True(Assets.IsPatchExist("core"));
        Assert.True(Assets.GetPatchInfo("core", out var core));
        Assert.Equal(m_fixture.Report.PatchBundles.Single(b => b.Name == "core").Code, core!.code);

        sizes.Clear();
        Assets.GetPatchSize(null, (c, _, d) => sizes.Add((c, (long)d!)));
        Assert.True(FrameUntil(() => sizes.Count == 1));
        Assert.Equal((ErrorCode.SUCCESS, 0L), sizes[0]);
    }

    [Fact]
    public void TheSweepDeletesOnlyObsoleteFilesOfTheRecordsFolders()
    {
        ConfigData.Instance.Release = ReleaseType.RELEASE;
        PutSplitListOnDisk(withFiles: true);
        Assets.Init();
        string data = m_fixture.DataFolder;
        // A far file under a code other than the built one: the only file here that the sweep has
        // to remove.
        string obsolete = Path.Combine(data, "bundles", "far_0123456789abcdef.marnu3d");
        string logFile = Path.Combine(data, "Logs", "today.txt");
        string outside = Path.Combine(data, "elsewhere", "keep.bin");
        string victimFolder = Path.Combine(m_fixture.Root, "victim");
        foreach (string file in new[] { obsolete, logFile, outside, Path.Combine(victimFolder, "precious.txt") })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "x");
        }
        // The link leads out of the swept folder, so precious.txt survives only if the sweep does
        // not delete through it.
        Directory.CreateSymbolicLink(Path.Combine(data, "bundles", "link"), victimFolder);
        // With near gone, flag 4 has a file to fetch, and the stall keeps its .temp file
        // unfinished while the sweep runs.
        File.Delete(SplitFile("near"));
        m_server.Faults.Stall = true;
        Assets.Download(4, null, null, LoadPriority.NORMAL);
        string runningTemp = SplitFile("near") + ".temp";
        Assert.True(FrameUntil(() => File.Exists(runningTemp)));

        Assets.ClearObsolete();
        Assert.False(File.Exists(obsolete));
        Assert.True(File.Exists(SplitFile("far")));
        Assert.True(File.Exists(runningTemp));
        Assert.True(File.Exists(AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_SPLIT, 1)));
        Assert.True(File.Exists(logFile) && File.Exists(outside));
        Assert.True(File.Exists(Path.Combine(victimFolder, "precious.txt")));
    }

    [Fact]
    public void AListAskedForTwiceWhileItDownloadsIsFetchedOnce()
    {
        HotFixConfig.curResVersion = 2;
        var sizes = new List<long>();
        // Both calls come before any frame, so the second is made while the first one's list is
        // still on its way. Each caller must still get its own callback.
        Assets.GetPatchSize(null, (_, _, d) => sizes.Add((long)d!));
        Assets.GetPatchSize(null, (_, _, d) => sizes.Add((long)d!));
        var split = new List<ErrorCode>();
        Assets.DownloadSplitManifest((c, _, _) => split.Add(c));
        Assets.DownloadSplitManifest((c, _, _) => split.Add(c));
        Assert.True(FrameUntil(() => sizes.Count == 2 && split.Count == 2));
        Assert.Equal(sizes[0], sizes[1]);
        Assert.Equal([ErrorCode.SUCCESS, ErrorCode.SUCCESS], split);
        Assert.Single(m_server.Host.ContentRequests, r => r.Contains("/patch_9.0_1_2", StringComparison.Ordinal));
        Assert.Single(m_server.Host.ContentRequests, r => r.Contains("/split_9.0_1_2", StringComparison.Ordinal));
    }
}
