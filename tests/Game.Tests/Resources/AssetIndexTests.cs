/*
 * Checks how AssetModule turns the built-in list and the split and patch manifests into records
 * that can be looked up, and how the parser, patch reader and record type beneath it treat odd
 * input. Most tests go through BuildIndex, which puts JSON manifests into the fixture's data
 * folder, runs Init and hands back the index to question; the others call PatchList, AssetHelper
 * or AssetDataInfo directly. Manifests have to be on disk before Init, since the answers
 * afterwards depend on them. xUnit creates a new instance per test, so each test has its own
 * fixture, while the shared collection keeps tests that use the same global configuration from
 * running in parallel.
 */
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.Resources;

[Collection("Engine")]
public sealed class AssetIndexTests : IDisposable
{
    /// <summary>
    /// Twenty lower-case hex digits, a form the lists accept; the upper-case and seven-digit codes
    /// in UnsafeEntries are refused.
    /// </summary>
    private const string NewCode = "0123456789abcdef0123";
    private readonly ResourceFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// The suffix must match the name the index looks for: "split" becomes split_9.0_1_1 in the
    /// data folder. With another suffix the manifest would be overlooked and the split and patch
    /// tests would see built-in records alone.
    /// </summary>
    private string ManifestPath(string list) => Path.Combine(m_fixture.DataFolder, $"{list}_9.0_1_1");

    /// <summary>
    /// A null argument writes no file, so that list is simply absent. The switches are set on the
    /// shared ConfigData instance before Init, whatever an earlier test left there.
    /// </summary>
    private AssetModule BuildIndex(string? split = null, string? patch = null)
    {
        if (split is not null) File.WriteAllText(ManifestPath("split"), split);
        if (patch is not null) File.WriteAllText(ManifestPath("patch"), patch);
        ConfigData.Instance.EnableAssetSplit = true;
        ConfigData.Instance.EnableHotFix = true;
        var index = new AssetModule();
        index.Init();
        return index;
    }

    [Fact]
    public void TheBuiltInListGivesPackagedRecords()
    {
        var index = BuildIndex();
        Assert.True(index.FindAsset("b", out var info));
        Assert.Equal((AssetStatus.BUILT_IN, "bundles", ".marnu3d"), (info!.status, info.subpath, info.ext));
        // The expected code comes from the fixture's build report, so a change to the bundle's
        // content does not break the test.
        Assert.Equal(m_fixture.Report.Bundles.Single(b => b.Name == "b").Code, info.code);
        Assert.True(File.Exists(info.GetFullPath()));
        Assert.False(index.SplitManifestReady);
        Assert.Equal(0, index.BackgroundDownloadTotalByte);
        // IsAssetExist answers true for a name without a record, so true alone does not prove that
        // a record or file is there. SearchAsset and SearchFile tell the cases apart with false
        // and an empty string.
        Assert.True(index.IsAssetExist("unknown"));
        Assert.False(index.SearchAsset("unknown", out _));
        Assert.Equal("", index.SearchFile("unknown"));
    }

    [Fact]
    public void TheSplitListUpdatesAndTheFirstListKeepsSubpathAndExt()
    {
        // "b" is already known from the built-in list, so the subpath "other" and the extension
        // ".bin" given here are ignored, while code, size, priority and flags are taken over. "x"
        // is new and is added as a record of its own.
        var index = BuildIndex(split: $$"""
        {
          "other": { "b": { "ext": ".bin", "code": "{{NewCode}}", "size": 10, "priority": 3, "flags": [2, 5] } },
          "extra": { "x": { "ext": ".marnu3d", "code": "{{NewCode}}", "size": 4294967295, "flags": "nope" } }
        }
        """);
        Assert.True(index.GetAssetInfo("b", out var b));
        Assert.Equal((AssetStatus.REMOTE, "bundles", ".marnu3d", NewCode, 10u, (byte)3), (b!.status, b.subpath, b.ext, b.code, b.size, b.priority));
        // With flags [2, 5], 5 passes because it is listed, 1 fails, and 0 passes without being
        // listed.
        Assert.True(b.CheckFlag(5) && b.CheckFlag(0) && !b.CheckFlag(1));
        Assert.EndsWith($"/bundles/b_{NewCode}.marnu3d", b.GetPersistentDataPath());
        Assert.True(index.GetAssetInfo("x", out var x));
        // Flags that are not an array leave the field null but keep the entry; flag 0 still passes
        // then, and flag 2 does not.
        Assert.Null(x!.flags);
        Assert.True(x.CheckFlag(0) && !x.CheckFlag(2));
        Assert.True(index.SplitManifestReady);
        // 10 + 4294967295 = 4294967305, which no longer fits a uint, so the total has to be summed
        // as a long.
        Assert.Equal(4294967305L, index.BackgroundDownloadTotalByte);
        Assert.False(index.IsAssetExist("b"));
    }

    [Fact]
    public void ThePatchTableShadowsTheAssetTable()
    {
        var index = BuildIndex(patch: $$"""{ "patch": { "b": { "ext": ".marnu3d", "code": "{{NewCode}}", "size": 1 } } }""");
        Assert.True(index.FindAsset("b", out var found));
        Assert.True(index.GetPatchInfo("b", out var patch));
        // FindAsset hands out the patch record itself, while the built-in record stays untouched
        // in the asset table.
        Assert.Same(patch, found);
        Assert.True(index.GetAssetInfo("b", out var builtIn));
        Assert.Equal(AssetStatus.BUILT_IN, builtIn!.status);
        Assert.False(index.IsPatchExist("b"));
        Assert.True(index.FindNonBuiltInAsset("b", out _));
        // "c" has a built-in record and no patch, so this lookup fails although FindAsset could
        // still serve it.
        Assert.False(index.FindNonBuiltInAsset("c", out _));
    }

    [Fact]
    public void ARemoteRecordBecomesDownloadedWhenItsFileAppears()
    {
        var index = BuildIndex(split: $$"""{ "extra": { "x": { "ext": ".bin", "code": "{{NewCode}}", "size": 1 } } }""");
        // A false answer still fills in the record, which the test needs to learn where the file
        // belongs.
        Assert.False(index.SearchAsset("x", out var info));
        Directory.CreateDirectory(Path.GetDirectoryName(info!.GetPersistentDataPath())!);
        File.WriteAllText(info.GetPersistentDataPath(), "x");
        Assert.True(index.IsAssetExist("x"));
        Assert.Equal(AssetStatus.DOWNLOADED, info.status);
        File.Delete(info.GetPersistentDataPath());
        // The check that found the file moved the record to DOWNLOADED; from then on the status
        // answers and the disk is not asked again, so deleting the file goes unnoticed.
        Assert.True(index.IsAssetExist("x"));
    }

    /// <summary>
    /// Columns are subpath, filename, extension and code, and each row breaks one rule. Rows with
    /// the subpath "ok" fail on another column, which the last assertion of the theory relies on.
    /// </summary>
    private static readonly string[][] UnsafeEntries =
    [
        ["../up", "x", ".bin", NewCode],
        ["../../../../tmp", "x", ".bin", NewCode],
        ["/abs", "x", ".bin", NewCode],
        ["a/./b", "x", ".bin", NewCode],
        ["ok", "a/b", ".bin", NewCode],
        ["ok", "..", ".bin", NewCode],
        ["ok", "x", ".bin", "0123456789ABCDEF"],
        ["ok", "x", ".bin", "0123abc"],
        ["ok", "x", "bin", NewCode],
        ["ok", "x", ".b/n", NewCode],
    ];

    /// <summary>Every unsafe entry, in a downloaded list and in the built-in list.</summary>
    public static TheoryData<string, string, string, string, bool> UnsafeEntryCases()
    {
        var data = new TheoryData<string, string, string, string, bool>();
        foreach (var e in UnsafeEntries)
        {
            // Ten rows give twenty cases; the last value picks the downloaded list (false) or the
            // built-in list (true).
            data.Add(e[0], e[1], e[2], e[3], false);
            data.Add(e[0], e[1], e[2], e[3], true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UnsafeEntryCases))]
    public void UnsafeEntriesAreSkippedWithAnError(string subpath, string filename, string ext, string code, bool builtIn)
    {
        using var log = new LogCapture();
        // Hides which table is asked, so both branches share the assertions below.
        Func<string, bool> indexed;
        if (builtIn)
        {
            var list = new AssetVersion
            {
                datas = [new AssetVersion.DataGroup
                {
                    name = subpath,
                    items = [new AssetVersion.DataItem { name = filename, ext = ext, code = code }, new AssetVersion.DataItem { name = "fine", ext = ".bin", code = NewCode }],
                }],
            };
            var table = new Dictionary<string, AssetDataInfo>(StringComparer.Ordinal);
            list.InitTo(table);
            indexed = table.ContainsKey;
        }
        else
        {
            string entry = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
            {
                [subpath] = new Dictionary<string, object> { [filename] = new { ext, code, size = 1 }, ["fine"] = new { ext = ".bin", code = NewCode, size = 1 } },
            });
            var index = BuildIndex(split: entry);
            indexed = name => index.FindAsset(name, out _);
        }
        Assert.False(indexed(filename));
        Assert.Contains(log.Messages, m => m.Contains("skipped", StringComparison.Ordinal));
        // "fine" follows the bad entry in the same group and must survive it. When the subpath
        // itself is bad, "fine" shares it, so nothing is asserted about it.
        if (subpath == "ok") Assert.True(indexed("fine"));
    }

    [Fact]
    public void ThePatchListCountsMissingFilesAndAnUnsafeEntryRefusesTheWholeList()
    {
        string path = ManifestPath("patch");
        File.WriteAllText(path, $$"""{ "patch": { "p": { "ext": ".bin", "code": "{{NewCode}}", "size": 7 } } }""");
        // The fault text doubles as the assertion message, so a failure shows why the list was
        // refused.
        Assert.True(PatchList.TryRead(path, out var records, out string fault), fault);
        // No file for "p" is on disk, so its full 7 bytes count as missing.
        Assert.Equal(7, PatchList.MissingBytes(records));

        File.WriteAllText(path, $$"""
        {
          "patch": { "p": { "ext": ".bin", "code": "{{NewCode}}", "size": 7 } },
          "../up": { "x": { "ext": ".bin", "code": "{{NewCode}}", "size": 1000 } }
        }
        """);
        // One bad entry rejects the whole patch list, unlike the split list, where it is skipped
        // and its neighbours stay.
        Assert.False(PatchList.TryRead(path, out _, out fault));
        Assert.Equal($"The patch list {path} refuses its entry ../up/x: the subpath has an empty, \".\" or \"..\" segment", fault);
    }

    [Fact]
    public void AMalformedListKeepsTheEntriesReadBeforeTheFault()
    {
        var delivered = new List<string>();
        string path = ManifestPath("split");
        // "two" is a number where an object is expected, so reading stops there: "one" was already
        // delivered and "three" is not reached.
        File.WriteAllText(path, $$"""{ "s": { "one": { "code": "{{NewCode}}" }, "two": 5, "three": { } } }""");
        Assert.False(AssetHelper.ParseVersion(path, (_, name, _, _, _, _, _) => delivered.Add(name)));
        Assert.Equal(new[] { "one" }, delivered);
        Assert.False(AssetHelper.ParseVersion(Path.Combine(m_fixture.DataFolder, "missing"), (_, _, _, _, _, _, _) => throw new InvalidOperationException()));
    }

    /// <summary>
    /// The values are below zero, one above the largest uint, and not whole. Entry "one" carries
    /// 4294967295, the largest size that fits, and is still delivered.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("4294967296")]
    [InlineData("1.5")]
    public void ASizeThatIsNoByteCountEndsTheReadingWithALine(string size)
    {
        using var log = new LogCapture();
        var sizes = new List<uint>();
        string path = ManifestPath("split");
        File.WriteAllText(path, $$"""{ "bundles": { "one": { "code": "{{NewCode}}", "size": 4294967295 }, "two": { "code": "{{NewCode}}", "size": {{size}} } } }""");

        Assert.False(AssetHelper.ParseVersion(path, (_, _, _, _, s, _, _) => sizes.Add(s)));

        Assert.Equal([4294967295u], sizes);
        Assert.Contains(log.Messages, m => m.Contains($"entry bundles/two has the size {size}, which is no byte count", StringComparison.Ordinal));
    }

    [Fact]
    public void SearchFileIncludesThePackageCopyWithoutTestingIt()
    {
        // With the flag set, the package path comes back although no such file was written, so
        // callers must be ready for the open to fail.
        Assert.Equal(AssetHelper.GetStreamingAssetsPath("data", "nothing.txt"), AssetHelper.SearchFile("data", "nothing.txt", true));
        Assert.Equal("", AssetHelper.SearchFile("data", "nothing.txt", false));
    }

    [Fact]
    public void DownloadEntryPointsAnswerUpToDateWhileChecksAreInactive()
    {
        var index = m_fixture.Assets;
        Assert.False(index.IsNeedCheckDownload);
        ErrorCode? code = null;
        // Nothing needs fetching, so the call returns 0 and runs the callback before it returns.
        Assert.Equal(0, index.DownloadBundle("a", null, (c, _, _) => code = c, LoadPriority.NORMAL));
        Assert.Equal(ErrorCode.UP_OF_DATE, code);
        Assert.True(index.IsAssetDownloaded("anything"));
        Assert.True(index.IsGameAssetDownloaded("a/holder.tpl"));
    }

    [Theory]
    [InlineData("data", 64, 255)]
    [InlineData("ui_prefabs_launch", 64, 255)]
    public void TheOffsetIsTheSharedFillerLengthAndIsKept(string name, int min, int max)
    {
        var info = new AssetDataInfo { filename = name };
        Assert.InRange(info.Offset, min, max);
        Assert.Equal(Engine.Assets.BundleFiller.Length(name), info.Offset);
        // The Offset getter stores its result in m_offset, so Offset has to be read before the
        // field is compared.
        Assert.Equal(info.Offset, info.m_offset);
    }
}
