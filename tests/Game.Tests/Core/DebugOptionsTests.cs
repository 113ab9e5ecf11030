/*
 * Checks the debug options object and the page model built over it, first by name and kind, then
 * by the effect of setting or invoking options. Every test works on the shared
 * DebugOptions.Current, and several also change static engine or configuration state, so the class
 * joins the "Engine" collection, whose tests do not run in parallel with one another. Tests that
 * need an engine, a download server or a whole game create that fixture first and dispose it at
 * the end.
 */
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
        // The count makes the list exhaustive: 6 numbers, 15 actions and one option named in
        // neither array give 22. A new option must be added here or this line fails.
        Assert.Equal(numbers.Length + actions.Length + 1, model.Options.Count);
    }

    [Fact]
    public void The_number_options_reach_the_configuration_the_renderer_and_the_engine_quality()
    {
        using var engine = new CoreEngine();
        var model = new DebugOptionsModel(Options);
        // Values go in as text and the model converts them to the type of the option, so "0.25"
        // must come back as the float 0.25 below.
        model["InstantiatePreFrame"].Set("3");
        model["MasterTextureLimit"].Set("2");
        model["QualityLevel"].Set("4");
        model["MusicControl"].Set("0.25");
        Assert.Equal((3, 2, 4, 0.25f), (ConfigData.Instance.InstantiatePreFrame, RenderQuality.MasterTextureLimit,
            Engine.Platform.QualitySettings.GetQualityLevel(), Options.MusicControl));
        // The limit is static and outlives the engine of this test, so it is put back for the
        // tests that follow.
        RenderQuality.MasterTextureLimit = 0;
    }

    // The layout a launch against the development server leaves in the data folder (content version 2 patched in).
    [Fact]
    public void Clearing_the_cache_deletes_the_downloaded_bundles_and_the_version_lists_and_nothing_else()
    {
        using var engine = new CoreEngine();
        string data = engine.DataFolder;
        string[] removed =
        [
            "bundles/luapatch_64_2cd413253f8166712ce33751b3ccce4f.marnu3d",
            "bundles/data_6c528d5575bbecfe2a9f0b48cf2161f.marnu3d",
            "bundles/text_launch_b9d0fac679d5ff23b0c3c41e816b22b4.marnu3d.temp",
            "patch_9.0_1_2", "split_9.0_1_2", "split_9.0_1_1", "patch_9.0_1_3.temp",
        ];
        // Near misses of the deleted names. "patch_9.0_7_2" differs from a removed file in its
        // middle number, "split_9.0_1_" lacks the last number, ".bak" is not the ".temp" ending
        // that is cleared, and "bundles.txt" merely begins like the folder.
        string[] kept =
        [
            "log/engine.log", "prefs.json", "notifications.json", "sdk/launched", "analytics/traces.jsonl", "qlx/state.db",
            "cache/keep.bin", "patch_9.0_7_2", "patch_9.0_1_2.bak", "split_9.0_1_", "bundles.txt",
        ];
        foreach (string file in removed.Concat(kept))
        {
            string path = Path.Combine(data, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }

        Options.ClearCache();

        // The folder itself must be gone, not just emptied.
        Assert.False(Directory.Exists(Path.Combine(data, "bundles")));
        Assert.All(removed, file => Assert.False(File.Exists(Path.Combine(data, file)), file));
        Assert.All(kept, file => Assert.True(File.Exists(Path.Combine(data, file)), file));
    }

    [Fact]
    public void A_bundles_folder_linked_out_of_the_data_folder_is_refused_and_what_it_points_at_is_kept()
    {
        using var engine = new CoreEngine();
        string elsewhere = Path.Combine(engine.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        // The name has the shape of a downloaded bundle, so a clear that followed the link would
        // delete it.
        File.WriteAllText(Path.Combine(elsewhere, "a_0123456789abcdef.marnu3d"), "x");
        Directory.CreateSymbolicLink(Path.Combine(engine.DataFolder, "bundles"), elsewhere);
        using var log = new LogCapture();

        Options.ClearCache();

        Assert.True(File.Exists(Path.Combine(elsewhere, "a_0123456789abcdef.marnu3d")));
        Assert.Contains(log.Messages, m => m.StartsWith("Not clearing \"bundles\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// A relative or empty folder would resolve against the working directory, so the target list
    /// must be empty before anything can be deleted there.
    /// </summary>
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
        // The clock is already at 1.3 s when the counter starts. A counter measuring from zero
        // would see more than half a second on its first frame and publish too early.
        engine.Host.Clock = 1.3;
        var node = new Node("fps");
        Text text = node.AddBehaviour<Text>();
        node.AddBehaviour<TextFps>();
        engine.Host.Step(0f);
        Assert.Equal("0", text.TextValue);
        // 29 frames of 1/60 s make about 0.483 s, still under the half second; two more reach
        // about 0.517 s and the rate appears. 59 is accepted beside 60 because the summed float
        // steps may fall slightly short.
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
        // The slow server keeps the download in flight long enough to be paused, resumed and
        // stopped.
        server.Faults.DelayMs = 5000;
        AssetModule assets = launch.Resources.Assets;

        Options.DownloadBackground();
        int id = Options.DownloadTaskId;
        Assert.NotEqual(0, id);
        // A second start while a task exists must keep that task and its id; 0 means that there is
        // none.
        Options.DownloadBackground();
        Assert.Equal(id, Options.DownloadTaskId);

        Assert.True(launch.FrameUntil(() => assets.GetTask(id) is { IsRunning: true, DownloadingCount: > 0 }));
        Options.SetDownloadPause();
        Assert.True(assets.IsTaskPause(id));
        // The same option toggles: the first call paused the task, this one resumes it.
        Options.SetDownloadPause();
        Assert.False(assets.IsTaskPause(id));

        Options.StopDownloadBackground();
        Assert.Equal(0, Options.DownloadTaskId);
        Assert.Null(assets.GetTask(id));
        // With the id back at 0, pausing and stopping must both pass without throwing.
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
        // Same instance, not an equal one: the panel has to edit the options that the rest of the
        // game reads.
        Assert.Same(Options, panel!.Model!.Target);
    }
}
