using System.Text.Json.Nodes;
using Engine.Storage;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// The launch of the sample content's version 2 over the development server: a patch list that refuses an entry
/// fails the patch step, the split content of the new version is offered in the launch that brings it, and a
/// launch with nothing new reports no change.
/// </summary>
[Collection("Engine")]
public sealed class ContentVersionLaunchTests : IDisposable
{
    private const string PatchList = "patch/patch_9.0_1_2";

    private readonly LaunchFixture m_launch = new(config =>
    {
        config.EnableHotFix = true;
        config.EnableAssetSplit = true;
    });
    private readonly List<bool> m_done = new();

    public void Dispose() => m_launch.Dispose();

    private static string VersionData(int resVersion) =>
        $$"""
        {"appVersion":"9.0","update_content":"","switch":0,"AppleStoreUrl":"","GoogleStoreUrl":"",
         "hotFix":{"resVersion":{{resVersion}},"url":"{server}/TEST/9.0/android/","url_origin":"{server}/TEST/9.0/android/"},
         "maintain_data":{"title":"","content":"","countdown":0},"ip":["127.0.0.1:7101"]}
        """;

    private void Launch() => LaunchManager.Instance.Launch(m_done.Add);

    private static LaunchTipPopupPanel Popup => LaunchManager.LaunchTipPanel!;

    private static void UpperCaseOneCode(string listPath)
    {
        var list = JsonNode.Parse(File.ReadAllText(listPath))!.AsObject();
        JsonObject entry = list["bundles"]!["luapatch_64"]!.AsObject();
        entry["code"] = entry["code"]!.GetValue<string>().ToUpperInvariant();
        File.WriteAllText(listPath, list.ToJsonString());
    }

    public static TheoryData<string, string, string> RefusedEntries => new()
    {
        // fault, the entry named (the first one refused), why
        { "an upper-case checksum", "luapatch_64", "the code is not 16 to 32 lower-case hex characters" },
        { "a linked bundles folder", "data", "the path leaves its folder" },
    };

    /// <summary>A refused entry ends the patch step in its error popup; the launch does not finish and the content version stays.</summary>
    [Theory]
    [MemberData(nameof(RefusedEntries))]
    public void APatchListThatRefusesAnEntryFailsThePatchStepAndKeepsTheVersion(string fault, string entry, string reason)
    {
        if (fault == "a linked bundles folder")
        {
            string elsewhere = Directory.CreateTempSubdirectory("linked-bundles-").FullName;
            Directory.CreateDirectory(m_launch.Resources.DataFolder);
            Directory.CreateSymbolicLink(Path.Combine(m_launch.Resources.DataFolder, "bundles"), elsewhere);
        }
        else
        {
            UpperCaseOneCode(Path.Combine(m_launch.ServerFolder, PatchList));
        }
        m_launch.Serve(VersionData(resVersion: 2));

        Launch();
        Assert.True(m_launch.FrameUntil(() => Popup.IsShown));
        for (int i = 0; i < 30; i++)
            m_launch.Frame();

        Assert.IsType<CheckHotFix>(LaunchManager.Instance.CurrentTask);
        Assert.Empty(m_done);
        Assert.Equal(1, PreferenceStore.GetInt(PrefsKeyDefine.APP_RES_VERSION, 1));
        Assert.Contains(m_launch.Log, line => line.StartsWith("Error: launch step CheckHotFix failed: ERROR The patch list ", StringComparison.Ordinal)
            && line.EndsWith($"refuses its entry bundles/{entry}: {reason}", StringComparison.Ordinal));
        Assert.DoesNotContain(m_launch.Log, line => line.Contains("launch finished", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first start of version 2 knows version 2's split list by the time it asks, so the split content is
    /// offered in that launch (version 1 has none of its own on this server's client).
    /// </summary>
    [Fact]
    public void TheSplitContentOfANewVersionIsOfferedInTheLaunchThatBringsIt()
    {
        PreferenceStore.SetInt(PrefsKeyDefine.NEED_CHECK_SPLIT_ASSET, 1);
        m_launch.Serve(VersionData(resVersion: 2));

        Launch();
        Assert.True(m_launch.FrameUntil(() => m_done.Count > 0 || (LaunchManager.Instance.CurrentTask is DownloadSplitAsset && Popup.IsShown)));
        Assert.Empty(m_done);
        Assert.True(m_launch.Resources.Assets.IsNeedBackgroundDownload(out float size));
        long splitBytes = Directory.GetFiles(Path.Combine(m_launch.ServerFolder, "split", "bundles")).Sum(file => new FileInfo(file).Length);
        Assert.Equal(splitBytes / 1048576f, size, 5);
    }

    /// <summary>A test build fetches the split list on every start; the same list again changes nothing.</summary>
    [Fact]
    public void ASecondLaunchWithNothingNewReportsNoChange()
    {
        var server = m_launch.Serve(VersionData(resVersion: 2));
        Launch();
        Assert.True(m_launch.FrameUntil(() => m_done.Count == 1));
        int requests = server.Host.ContentRequests.Count;

        Launch();
        Assert.True(m_launch.FrameUntil(() => m_done.Count == 2));
        Assert.Equal([true, false], m_done);
        // The second launch did fetch the split list again, and found it the same.
        Assert.Contains(server.Host.ContentRequests.Skip(requests), request => request.Contains("/split/split_9.0_1_2 ", StringComparison.Ordinal));
        Assert.Equal("Info: launch finished, content changed: False", m_launch.Log.Last(line => line.Contains("launch finished", StringComparison.Ordinal)));
    }
}
