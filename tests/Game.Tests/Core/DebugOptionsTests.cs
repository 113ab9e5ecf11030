using Engine.Backend;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using Veltrane.GameFramework.Tests.Launch;

namespace Veltrane.GameFramework.Tests.Core;

[Collection("Engine")]
public sealed class DebugOptionsTests
{
    private static DebugOptions Options => DebugOptions.Current;

    [Fact]
    public void The_page_lists_every_option_with_its_kind()
    {
        var model = new DebugOptionsModel(Options);
        string[] numbers = ["InstantiatePreFrame", "MasterTextureLimit", "QualityLevel", "MusicControl", "SoundControl", "AmbiControl"];
        string[] actions = ["LoadDump", "LoadClear", "LoadDumpAssetRequestLogs", "ClearCache", "SetQualityLow", "SetQualityMedium", "SetQualityHigh",
            "PlayMusic", "StopMusic", "Play", "DownloadInfo", "DownloadBackground", "SetDownloadPause", "StopDownloadBackground", "DownloadAsset"];
        Assert.All(numbers, name => Assert.True(model[name].CanWrite));
        Assert.All(actions, name => Assert.Equal(DebugOptionKind.Action, model[name].Kind));
        Assert.Equal(DebugOptionKind.Float, model["MusicControl"].Kind);
        Assert.Equal(numbers.Length + actions.Length + 1, model.Options.Count);
    }

    [Fact]
    public void The_number_options_reach_the_configuration_the_renderer_and_the_engine_quality()
    {
        using var engine = new CoreEngine();
        var model = new DebugOptionsModel(Options);
        model["InstantiatePreFrame"].Set("3");
        model["MasterTextureLimit"].Set("2");
        model["QualityLevel"].Set("4");
        model["MusicControl"].Set("0.25");
        Assert.Equal((3, 2, 4, 0.25f), (ConfigData.Instance.InstantiatePreFrame, RenderQuality.MasterTextureLimit,
            Engine.Platform.QualitySettings.GetQualityLevel(), Options.MusicControl));
        RenderQuality.MasterTextureLimit = 0;
    }

    [Fact]
    public void Clearing_the_cache_deletes_exactly_its_folders_and_version_lists_inside_the_data_folder()
    {
        using var engine = new CoreEngine();
        string data = engine.DataFolder;
        string[] kept = [Path.Combine(data, "cache", "keep.bin"), Path.Combine(data, "datafile"), Path.Combine(data, "patch_9.0_1_0")];
        string patchList = AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_PATCH);
        string splitList = AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_SPLIT);
        foreach (string file in kept.Concat([Path.Combine(data, "data", "a.bin"), Path.Combine(data, "sound", "s.acb"), Path.Combine(data, "world", "w"), patchList, splitList]))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "x");
        }

        Assert.Equal(new[] { "data", "sound", "world", Path.GetFileName(patchList), Path.GetFileName(splitList) }.Select(n => Path.Combine(Path.GetFullPath(data), n)),
            DebugOptions.CacheTargets(data));
        Options.ClearCache();

        Assert.All(kept, file => Assert.True(File.Exists(file), file));
        Assert.False(Directory.Exists(Path.Combine(data, "data")) || Directory.Exists(Path.Combine(data, "sound")) || Directory.Exists(Path.Combine(data, "world")));
        Assert.False(File.Exists(patchList) || File.Exists(splitList));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("relative/data")]
    public void Without_a_resolved_data_folder_nothing_is_a_cache_target(string? folder) =>
        Assert.Empty(DebugOptions.CacheTargets(folder));

    [Fact]
    public void The_frame_counter_started_late_shows_0_first_then_the_rate_every_half_second()
    {
        using var engine = new CoreEngine();
        engine.Host.Clock = 1.3;
        var node = new Node("fps");
        Text text = node.AddBehaviour<Text>();
        node.AddBehaviour<TextFps>();
        engine.Host.Step(0f);
        Assert.Equal("0", text.TextValue);
        engine.Host.StepFrames(29, 1f / 60f);
        Assert.Equal("0", text.TextValue);
        engine.Host.StepFrames(2, 1f / 60f);
        Assert.InRange(int.Parse(text.TextValue, System.Globalization.CultureInfo.InvariantCulture), 59, 60);
    }

    [Fact]
    public void The_page_drives_one_background_download_pausing_resuming_and_stopping_it()
    {
        using var launch = new LaunchFixture(config => config.EnableAssetSplit = true);
        DevContentServer server = launch.Serve("""{"appVersion":"9.0","hotFix":{"resVersion":1,"url":"{server}/TEST/9.0/android/","url_origin":"{server}/TEST/9.0/android/"}}""");
        HotFixConfig.curHotFixUrl = HotFixConfig.curHotFixUrlOrigin = server.ContentBase;
        HotFixConfig.curResVersion = 1;
        bool listed = false;
        launch.Resources.Assets.DownloadSplitManifest((_, _, _) => listed = true);
        Assert.True(launch.FrameUntil(() => listed));
        Assert.True(launch.Resources.Assets.SplitManifestReady);
        server.Faults.DelayMs = 5000;
        AssetModule assets = launch.Resources.Assets;

        Options.DownloadBackground();
        int id = Options.DownloadTaskId;
        Assert.NotEqual(0, id);
        Options.DownloadBackground();
        Assert.Equal(id, Options.DownloadTaskId);

        Assert.True(launch.FrameUntil(() => assets.GetTask(id) is { IsRunning: true, DownloadingCount: > 0 }));
        Options.SetDownloadPause();
        Assert.True(assets.IsTaskPause(id));
        Options.SetDownloadPause();
        Assert.False(assets.IsTaskPause(id));

        Options.StopDownloadBackground();
        Assert.Equal(0, Options.DownloadTaskId);
        Assert.Null(assets.GetTask(id));
        Options.SetDownloadPause();
        Options.StopDownloadBackground();
        server.Faults.DelayMs = 0;
    }

    [Fact]
    public void Development_builds_get_the_panel_on_the_entry_node()
    {
        using var game = new GameFixture(new FakeModule("only", []));
        game.Host.Step();
        var panel = game.Main.Node.GetBehaviour<DebugOptionsPanel>();
        Assert.Same(Options, panel!.Model!.Target);
    }
}
