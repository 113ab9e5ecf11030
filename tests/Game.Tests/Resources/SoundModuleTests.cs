/*
 * Checks the sound module from parsing a request to unloading a silent sheet, with the cues played
 * by the audio engine. Play with just a request holds music back for about half a second, while
 * Play with a source, and DoPlay, start it inside the call; the tests use whichever path suits
 * what they examine. Time is moved by the fixture's frames, 0.05 s by default, so frame counts
 * stand for delays. The second class covers project and wave files named in the download lists.
 */
using Engine.Audio;
using Engine.Physics;
using Engine.Scene;
using Engine.Storage;
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.Resources;

[Collection("Engine")]
public sealed class SoundModuleTests : IDisposable
{
    private readonly SoundFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    private SoundModule Sound => m_fixture.Sound;

    /// <summary>The block the seeded source picks first among <paramref name="count"/> choices.</summary>
    private static int SeededChoice(int count) => new Random(SoundFixture.Seed).Next(count);

    /// <summary>
    /// Each row gives the request, whether it is found, and the expected sheet, cue and block. A
    /// request is a cue name, optionally followed by a colon and block numbers parted by |, of
    /// which one is drawn; -1 means no particular block. A failed request still reports the cue
    /// name, with an empty sheet and -1. For 0|1|5 the expected block comes from the same seeded
    /// draw, which holds because each case starts with a new fixture.
    /// </summary>
    public static TheoryData<string, bool, string, string, int> Requests => new()
    {
        { "click", true, "Common", "click", -1 },
        { "city_bgm:1", true, "City_BGM", "city_bgm", 1 },
        { "city_bgm:0|1|5", true, "City_BGM", "city_bgm", new[] { 0, 1, 5 }[SeededChoice(3)] },
        { "city_bgm:-1", true, "City_BGM", "city_bgm", -1 },
        { "unknown", false, "", "unknown", -1 },
        { "unknown:1", false, "", "unknown", -1 },
        { "city_bgm:x", false, "", "city_bgm", -1 },
        { "city_bgm:", false, "", "city_bgm", -1 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_name_a_mapped_cue_with_an_optional_random_block(string request, bool found, string sheet, string cue, int block)
    {
        using var log = new LogCapture();
        Assert.Equal(found, Sound.GetCueSheet(request, out string sheetName, out string cueName, out int blockIndex));
        Assert.Equal((sheet, cue, block), (sheetName, cueName, blockIndex));
    }

    [Fact]
    public void A_bad_block_number_plays_nothing_and_logs()
    {
        using var log = new LogCapture();
        Sound.Play("city_bgm:two");
        // 12 frames are 0.6 s, longer than the delay before music starts, so a late start would be
        // seen.
        m_fixture.Frames(12);
        Assert.Equal(0, AudioEngine.PlaybackCount);
        Assert.Contains(log.Messages, m => m.Contains("not a decimal number", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_last_of_two_quick_music_requests_starts()
    {
        Sound.Play("city_bgm");
        // The second request comes at 0.2 s and starts the delay again. After 9 more frames 0.65 s
        // have passed since the first request but only 0.45 s since the second, so nothing plays;
        // two more frames reach 0.55 s and the second one has started.
        m_fixture.Frames(4);
        Sound.Play("loading_bgm_001");
        m_fixture.Frames(9);
        Assert.Equal(0, AudioEngine.PlaybackCount);
        m_fixture.Frames(2);
        Assert.Equal("loading_bgm_001", Sound.CurrentMusicCueName);
        Assert.Equal("Launch_BGM", Assert.Single(Sound.MusicSource.Playbacks).SheetName);
        Assert.Null(AudioEngine.GetCueSheet("City_BGM"));
    }

    [Fact]
    public void Effects_play_at_once_on_the_effect_source_and_the_sequencer_events_reach_the_scripts()
    {
        Sound.Play("click");
        Assert.Single(Sound.SoundSource.Playbacks);
        Assert.Empty(Sound.MusicSource.Playbacks);

        Sound.Play(Sound.MusicSource, "loading_bgm_001");
        // 25 frames are 1.25 s: past the marker at 1000 ms but short of the 1.5 s loop end, where
        // the marker at 0 would be met again.
        m_fixture.Frames(25);
        Assert.Equal(new[] { ("bar", 0UL), ("bar", 1000UL) }, m_fixture.ScriptEvents);
    }

    [Fact]
    public void A_request_for_the_playing_music_switches_its_block_or_changes_nothing()
    {
        uint first = Sound.DoPlay(Sound.Sheets["City_BGM"], Sound.MusicSource, "City_BGM", "city_bgm", "city_bgm:0", 0);
        Assert.NotEqual(0u, first);
        m_fixture.Frames(2);

        Assert.Equal(first, Sound.DoPlay(Sound.Sheets["City_BGM"], Sound.MusicSource, "City_BGM", "city_bgm", "city_bgm:0", 0));
        // Same block under different text: the playback goes on, and only the remembered full name
        // changes.
        Assert.Equal(first, Sound.DoPlay(Sound.Sheets["City_BGM"], Sound.MusicSource, "City_BGM", "city_bgm", "city_bgm:0|0", 0));
        Assert.Equal("city_bgm:0|0", Sound.CurrentMusicFullName);
        Assert.Single(Sound.MusicSource.Playbacks);

        Assert.Equal(first, Sound.DoPlay(Sound.Sheets["City_BGM"], Sound.MusicSource, "City_BGM", "city_bgm", "city_bgm:1", 1));
        Playback playback = Assert.Single(Sound.MusicSource.Playbacks);
        // The new block is only lined up. It takes over when the calm block ends at 1 s, which the
        // 2 + 22 frames, 1.2 s in all, go past.
        Assert.Equal(1, playback.NextBlock);
        m_fixture.Frames(22);
        Assert.Equal(1, playback.CurrentBlock);
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
    }

    [Fact]
    public void A_new_music_cue_replaces_the_playing_one_and_the_current_music_is_forgotten_when_it_ends()
    {
        Sound.Play(Sound.MusicSource, "city_bgm");
        Sound.Play(Sound.MusicSource, "loading_bgm_001");
        m_fixture.Frame();
        Assert.Single(Sound.MusicSource.Playbacks);
        Assert.Equal("loading_bgm_001", Sound.CurrentMusicCueName);
        Sound.StopMusic();
        m_fixture.Frames(2);
        Assert.Equal("", Sound.CurrentMusicCueName);
    }

    [Fact]
    public void Stop_plays_the_stop_cue_of_a_name_and_ignores_names_without_one()
    {
        Sound.Play("click");
        Playback click = Sound.SoundSource.Playbacks[0];
        // No event wind_stop is mapped, so this does nothing. The click is still in Prep because
        // no frame has run since it was played.
        Sound.Stop("wind");
        Assert.Equal(PlaybackStatus.Prep, click.Status);
        Sound.Stop("click");
        Assert.Equal(PlaybackStatus.Removed, click.Status);
        m_fixture.Frames(3);
        Assert.Empty(Sound.SoundSource.Playbacks);
    }

    [Fact]
    public void Mutes_are_stored_and_silence_their_category_and_source()
    {
        Assert.False(Sound.SoundMute);
        Sound.SoundMute = true;
        Sound.MusicMute = true;
        Assert.Equal(1, PreferenceStore.GetInt(PrefsKeyDefine.SOUND_MUTE));
        // The effect mute shows in the category's control, the music mute in the music source's
        // own.
        Assert.Equal(0f, AudioEngine.GetCategoryControl("Sound VOL", "AisacALLSound"));
        Assert.Equal(0f, Sound.MusicSource.GetControl("AisacALLMusic"));

        Sound.Play("click");
        // The click lasts 0.2 s. Muted for 0.1 s, it keeps running silently, so the frame after
        // unmuting still falls within it and gives a level.
        m_fixture.Frames(2);
        Assert.Equal(0f, Sound.GetPeakLevel("MasterOut", 0));
        Sound.SoundMute = false;
        m_fixture.Frame();
        Assert.True(Sound.GetPeakLevel("MasterOut", 0) > 0.4f);
        Assert.True(Sound.GetPeakHoldLevel("MasterOut", 1) > 0.4f);
        Assert.Equal(0f, Sound.GetPeakLevel("MasterOut", 2));
        Assert.Equal(0f, Sound.GetPeakLevel("NoBus", 0));

        // A second module shows that the mutes are read back from the stored preferences.
        var restarted = new SoundModule(new Random(1));
        ModuleManager.CreateForTests(m_fixture.Resources.Assets, m_fixture.Resources.Load, restarted);
        Assert.True(restarted.MusicMute);
        Assert.False(restarted.SoundMute);
    }

    [Fact]
    public void A_silent_sheet_is_unloaded_at_the_first_sweep_more_than_the_cache_time_after_it_went_quiet()
    {
        ConfigData.Instance.AssetCacheTime = 2;
        Sound.Play("wind");
        m_fixture.Frames(10);      // the 0.3 s cue has ended
        m_fixture.Frame(1.1f);     // a sweep sees it silent
        SoundModule.SheetInfo record = Sound.Sheets["Ambience"];
        // The sweep stamps the sheet when it finds it silent, and the cache time runs from there:
        // 1.1 s later is under the limit of 2, 2.2 s later is over it.
        Assert.NotEqual(0f, record.releaseTime);
        Assert.NotNull(AudioEngine.GetCueSheet("Ambience"));
        m_fixture.Frame(1.1f);
        Assert.NotNull(AudioEngine.GetCueSheet("Ambience"));
        m_fixture.Frame(1.1f);
        Assert.Null(AudioEngine.GetCueSheet("Ambience"));
        Assert.False(record.playing);
        Assert.NotNull(AudioEngine.GetCueSheet("Common"));   // persistent
    }

    [Fact]
    public void Reading_the_mapping_again_keeps_the_music_that_plays_and_drops_the_rest()
    {
        Sound.Play(Sound.MusicSource, "loading_bgm_001");
        Sound.Play("wind");
        m_fixture.Frame();
        // The wind cue has played only 0.05 s of its 0.3 s, so its sheet is dropped even while
        // sounding, unlike that of the music.
        Sound.Init();
        Assert.NotNull(AudioEngine.GetCueSheet("Launch_BGM"));
        Assert.Null(AudioEngine.GetCueSheet("Ambience"));
        Assert.Equal(PlaybackStatus.Playing, Sound.MusicSource.Playbacks[0].Status);
    }

    [Fact]
    public void A_sound_item_plays_its_cues_while_active_and_a_trigger_plays_for_its_tag()
    {
        var node = new Node("Speaker");
        // Kept inactive until the cue name is added, because activation is what starts the cues.
        node.SetActive(false);
        SoundItem item = node.AddBehaviour<SoundItem>();
        item.CueNames.Add("wind");
        node.SetActive(true);
        AudioSource source = node.GetBehaviour<AudioSource>()!;
        Assert.Single(source.Playbacks);
        node.SetActive(false);
        Assert.Empty(source.Playbacks);

        var zone = new Node("Zone");
        zone.AddBehaviour<BoxCollider>().Size = new System.Numerics.Vector3(2);
        SoundTrigger trigger = zone.AddBehaviour<SoundTrigger>();
        trigger.targetTag = "Player";
        trigger.sound = "click";
        trigger.condition = Sound_Trigger_Condition.Z_GREATER;
        trigger.conditionValue = 1f;
        var visitor = new Node("Visitor") { Tag = "Player" };
        visitor.AddBehaviour<SphereCollider>();
        m_fixture.Frame(0.02f);
        Assert.Empty(Sound.SoundSource.Playbacks);

        visitor.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        // This frame lets the trigger see the visitor leave, so that coming back counts as a new
        // entry. The visitor returns to z 0, where a limit of 1 kept the trigger silent and a
        // limit of 0 lets it play.
        m_fixture.Frame(0.02f);
        trigger.conditionValue = 0f;
        visitor.Transform.Position = System.Numerics.Vector3.Zero;
        m_fixture.Frame(0.02f);
        Assert.Single(Sound.SoundSource.Playbacks);
    }
}

/// <summary>
/// Both tests write a version list and then call Assets.Init, since the lists take effect there.
/// </summary>
[Collection("Engine")]
public sealed class SoundDownloadTests : IDisposable
{
    private readonly SoundFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    [Fact]
    public void A_new_project_file_in_the_patch_list_drops_every_sheet_once_and_its_checksum_is_remembered()
    {
        const string code = "fedcba9876543210";
        ResourceFixture resources = m_fixture.Resources;
        ConfigData.Instance.EnableHotFix = true;
        string packaged = Directory.GetFiles(Path.Combine(resources.Report.PackageFolder, "sound"), "acf_demo_*").Single();
        Directory.CreateDirectory(Path.Combine(resources.DataFolder, "sound"));
        // The bytes are those of the packaged project; only the code in the name is new, and it
        // must equal the one in the list.
        File.Copy(packaged, Path.Combine(resources.DataFolder, "sound", $"acf_demo_{code}.acf"));
        File.WriteAllText(AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_PATCH),
            $$"""{ "sound": { "acf_demo": { "ext": ".acf", "code": "{{code}}", "size": {{new FileInfo(packaged).Length}} } } }""");
        resources.Assets.Init();

        SoundModule sound = m_fixture.Sound;
        sound.Play(sound.MusicSource, "loading_bgm_001");
        m_fixture.Frame();
        // Set before the project is replaced, to show that the mute is applied again to the new
        // project's control, whose default is 1.
        sound.MusicMute = true;
        sound.Init();
        Assert.Equal(code, PreferenceStore.GetString(PrefsKeyDefine.SOUND_ACF_CODE));
        Assert.Null(AudioEngine.GetCueSheet("Launch_BGM"));
        Assert.EndsWith($"acf_demo_{code}.acf", AudioEngine.ProjectPath, StringComparison.Ordinal);
        Assert.Equal(0f, AudioEngine.GetCategoryControl("BGM_L", "AisacALLMusic"));

        sound.Play(sound.MusicSource, "loading_bgm_001");
        m_fixture.Frame();
        // The code now equals the remembered one, so this Init leaves the playing music alone,
        // whereas the first one dropped its sheet.
        sound.Init();
        Assert.NotNull(AudioEngine.GetCueSheet("Launch_BGM"));
        Assert.Equal(PlaybackStatus.Playing, sound.MusicSource.Playbacks[^1].Status);
    }

    [Fact]
    public void While_the_city_music_is_not_downloaded_the_guide_plays_in_its_place()
    {
        ResourceFixture resources = m_fixture.Resources;
        ConfigData.Instance.EnableAssetSplit = true;
        // Lists a wave file that has not been put on disk, which makes the sheet count as not
        // downloaded.
        File.WriteAllText(AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_SPLIT),
            """{ "sound": { "awb_City_BGM": { "ext": ".awb", "code": "0123456789abcdef", "size": 10 } } }""");
        resources.Assets.Init();
        Assert.False(m_fixture.Sound.IsCueSheetDownload("City_BGM", SoundModule.AWB));

        m_fixture.Sound.Play(m_fixture.Sound.MusicSource, "city_bgm");
        Playback playback = Assert.Single(m_fixture.Sound.MusicSource.Playbacks);
        Assert.Equal("city_bgm_guide", playback.CueName);
        // The guide's playback is kept under the sheet that was asked for, City_BGM, and stands as
        // the current music.
        Assert.Single(m_fixture.Sound.Sheets["City_BGM"].playbacks);
        Assert.Same(playback, m_fixture.Sound.CurrentMusicPlayback);
    }
}
