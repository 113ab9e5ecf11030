/*
 * Plays cues through AudioEngine without an audio device and checks statuses, markers, blocks and
 * bus levels while the host is stepped. The constructor writes a project, a cue sheet and a wave
 * bank into the fixture's package folder, registers the project, adds the sheet as "demo" and
 * collects sequencer events in m_events. A test then starts cues on an AudioSource and moves time
 * on with Steps, so each expectation is tied to a count of frames.
 */
using Engine.Audio;
using Engine.Scene;

namespace Engine.Tests.Audio;

public sealed class AudioEngineTests : IDisposable
{
    /// <summary>
    /// Seconds in a frame: the 0.5 s wave lasts ten frames and a 0.3 s block six.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly EngineFixture m_engine = new();
    private readonly List<SequencerEvent> m_events = new();
    private readonly AudioSource m_source;

    public AudioEngineTests()
    {
        Time.FixedDeltaTime = 1000f;
        // BGM_L is routed to the two-channel Music bus, while Sound VOL names no bus. The level
        // test depends on this routing and reads both channels of Music.
        Write("sound/acf_demo.acf", AudioContentWriter.WriteProject(new AudioProjectDefinition
        {
            Buses = { new BusDefinition { Name = "MasterOut" }, new BusDefinition { Name = "Music", Channels = 2 } },
            Categories =
            {
                new CategoryDefinition { Name = "BGM_L", Bus = "Music", Controls = { new ControlDefinition { Name = "AisacALLMusic", Default = 1 } } },
                new CategoryDefinition { Name = "Sound VOL", Controls = { new ControlDefinition { Name = "AisacALLSound", Default = 1 } } },
            },
        }));
        // fanfare and bgm belong to different categories, so a stop aimed at BGM_L can spare
        // fanfare. music_stop has no clips and only stops that category.
        Write("sound/acb_demo.acb", AudioContentWriter.WriteCueSheet(new CueSheetDefinition
        {
            Cues =
            {
                new CueDefinition
                {
                    // The markers are listed out of time order, 400, 0, 200, so the sorted
                    // delivery the test expects cannot come from the order of this list.
                    Name = "fanfare", Category = "Sound VOL",
                    Clips = { new ClipDefinition { Wave = "short", StartMs = 0 } },
                    Markers = { new MarkerDefinition { Tag = "end", PositionMs = 400 }, new MarkerDefinition { Tag = "start", PositionMs = 0 }, new MarkerDefinition { Tag = "middle", PositionMs = 200 } },
                },
                new CueDefinition
                {
                    Name = "bgm", Category = "BGM_L",
                    Clips = { new ClipDefinition { Wave = "long", StartMs = 0 } },
                    Blocks =
                    {
                        new BlockDefinition { Name = "a", StartMs = 0, EndMs = 300, Loop = true },
                        new BlockDefinition { Name = "b", StartMs = 300, EndMs = 600, Loop = true },
                    },
                    Markers = { new MarkerDefinition { Tag = "a", PositionMs = 0 }, new MarkerDefinition { Tag = "b", PositionMs = 300 } },
                },
                new CueDefinition { Name = "music_stop", StopCategories = { "BGM_L" } },
            },
        }));
        // The lengths fit the cues: short outlasts fanfare's last marker at 400 ms, and long
        // covers both blocks of bgm, 0 to 600 ms. The amplitudes differ, and 0.25 is the peak the
        // bus test looks for.
        Write("sound/awb_demo.awb", AudioContentWriter.WriteWaveBank(new Dictionary<string, byte[]>
        {
            ["short"] = TestWaves.Square(0.5, amplitude: 0.5f),
            ["long"] = TestWaves.Square(0.6, amplitude: 0.25f, channels: 2),
        }));
        Assert.True(AudioEngine.RegisterProjectConfig("sound/acf_demo.acf"));
        Assert.NotNull(AudioEngine.AddCueSheet("demo", "sound/acb_demo.acb", "sound/awb_demo.awb"));
        AudioEngine.SequencerEventReceived += m_events.Add;
        m_source = new Node("audio").AddBehaviour<AudioSource>();
    }

    public void Dispose() => m_engine.Dispose();

    private void Write(string relative, byte[] bytes)
    {
        // The tests write files under the same relative path that they later hand to AudioEngine.
        string path = Path.Combine(m_engine.PackageFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Steps(int count) => m_engine.Host.StepFrames(count, Frame);

    [Fact]
    public void A_cue_plays_silently_in_real_time_and_delivers_its_markers_in_order_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        AudioEngine.SequencerEventReceived += _ => threads.Add(Environment.CurrentManagedThreadId);
        Assert.False(AudioEngine.IsDeviceOpen);

        Playback playback = m_source.Play("demo", "fanfare")!;
        Assert.Equal(PlaybackStatus.Prep, playback.Status);
        Assert.Equal(AudioSourceStatus.Prep, m_source.Status);
        // The first step only takes the playback from Prep to Playing. Sound time starts with the
        // second, so six steps in all make 5 * 0.05 = 0.25 s.
        Steps(1);
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
        Steps(1);
        Assert.Equal(new[] { "start" }, m_events.Select(e => e.Tag));
        Steps(4);   // 0.25 s played
        Assert.Equal(new[] { "start", "middle" }, m_events.Select(e => e.Tag));
        // Nine frames have now played, 0.45 s, which passes the last marker at 400 ms.
        Steps(4);
        Assert.Equal(new[] { "start", "middle", "end" }, m_events.Select(e => e.Tag));
        // Position is the marker's own place in milliseconds, not the frame time at which the
        // event arrived.
        Assert.Equal(new ulong[] { 0, 200, 400 }, m_events.Select(e => e.Position));
        Assert.All(m_events, e => Assert.Equal(playback.Id, e.PlaybackId));
        // Twelve frames make 0.6 s, past the end of the 0.5 s wave, so the playback is gone.
        Steps(3);
        Assert.Equal(PlaybackStatus.Removed, playback.Status);
        Assert.Equal(AudioSourceStatus.PlayEnd, m_source.Status);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void A_looping_block_repeats_until_a_next_block_is_asked_for()
    {
        Playback playback = m_source.Play("demo", "bgm")!;
        Steps(1 + 14);  // 0.7 s: block a (0.3 s) has looped twice
        Assert.Equal(0, playback.CurrentBlock);
        // The marker at 0 ms fires on each pass of the block: at 0, 0.3 and 0.6 s.
        Assert.Equal(new[] { "a", "a", "a" }, m_events.Select(e => e.Tag));

        Assert.True(playback.SetNextBlock(1));
        // The pass under way at 0.7 s ends at 0.9 s. Eight steps reach 1.1 s, after that end and
        // before the first pass of b would be over at 1.2 s.
        Steps(8);
        Assert.Equal(1, playback.CurrentBlock);
        // NextBlock is back at -1 once the requested block has been entered.
        Assert.Equal(-1, playback.NextBlock);
        Assert.Equal("b", m_events[^1].Tag);
        // The cue has blocks 0 and 1 only; a request outside them returns false and leaves the
        // playback running.
        Assert.False(playback.SetNextBlock(5));
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
    }

    [Fact]
    public void Bus_levels_come_from_the_samples_played_and_follow_volumes_and_controls()
    {
        m_source.Play("demo", "bgm");
        Steps(3);
        // Fetched once and read again after later steps, so the object has to follow the bus and
        // not be a snapshot.
        BusLevels music = AudioEngine.GetBusLevels("Music")!;
        Assert.Equal(0.25f, music.PeakLevels[0], 2);
        Assert.Equal(0f, AudioEngine.GetBusLevels("MasterOut")!.PeakLevels[0]);

        m_source.Volume = 0.5f;
        Steps(1);
        // Half volume on the 0.25 wave gives 0.125 at once, while the hold level still shows the
        // earlier peak of 0.25.
        Assert.Equal(0.125f, music.PeakLevels[1], 2);
        Assert.Equal(0.25f, music.PeakHoldLevels[1], 2);

        Assert.True(AudioEngine.SetCategoryControl("BGM_L", "AisacALLMusic", 0f));
        Steps(1);
        Assert.Equal(0f, music.PeakLevels[0]);
        // The category control goes back to 1 while the source's own goes to 0, so the silence now
        // comes from the source's value alone.
        m_source.SetControl("AisacALLMusic", 0f);
        AudioEngine.SetCategoryControl("BGM_L", "AisacALLMusic", 1f);
        Steps(1);
        Assert.Equal(0f, music.PeakLevels[0]);
        Assert.Null(AudioEngine.GetBusLevels("NoSuchBus"));
    }

    [Fact]
    public void A_stop_cue_stops_its_category_on_every_source()
    {
        var other = new Node("other").AddBehaviour<AudioSource>();
        Playback music = other.Play("demo", "bgm")!;
        Playback effect = m_source.Play("demo", "fanfare")!;
        Steps(2);
        m_source.Play("demo", "music_stop");
        // No step lies between the stop cue and this check, so the playback is removed inside
        // Play. The status of the other source is checked only after two more steps.
        Assert.Equal(PlaybackStatus.Removed, music.Status);
        Assert.Equal(PlaybackStatus.Playing, effect.Status);
        Steps(2);
        Assert.Equal(AudioSourceStatus.Stop, other.Status);
    }

    [Fact]
    public void Removing_a_sheet_stops_its_playbacks_and_unknown_cues_play_nothing()
    {
        using var log = new LogCapture(LogLevel.Error);
        Playback playback = m_source.Play("demo", "bgm")!;
        AudioEngine.RemoveCueSheet("demo");
        // Removal takes effect during RemoveCueSheet, without a step.
        Assert.Equal(PlaybackStatus.Removed, playback.Status);
        Assert.Null(m_source.Play("demo", "bgm"));
        Assert.Equal(0, AudioEngine.PlaybackCount);
        Assert.NotEmpty(log.Messages);
    }

    [Fact]
    public void A_refused_cue_file_loads_no_sheet_and_a_refused_project_keeps_the_previous_one()
    {
        using var log = new LogCapture(LogLevel.Error);
        // The cue is valid JSON but names a wave that awb_demo does not hold.
        Write("sound/acb_bad.acb", "{\"format\":\"veltrane-cue-sheet\",\"version\":1,\"cues\":[{\"name\":\"x\",\"clips\":[{\"wave\":\"missing\"}]}]}"u8.ToArray());
        Assert.Null(AudioEngine.AddCueSheet("bad", "sound/acb_bad.acb", "sound/awb_demo.awb"));
        Assert.Null(AudioEngine.AddCueSheet("absent", "sound/acb_absent.acb", ""));
        Write("sound/acf_bad.acf", "{}"u8.ToArray());
        Assert.False(AudioEngine.RegisterProjectConfig("sound/acf_bad.acf"));
        // The Music bus comes from the project registered in the constructor, so finding it shows
        // that the refused file replaced nothing.
        Assert.NotNull(AudioEngine.GetBusLevels("Music"));
        // Three refused calls, two sheets and one project, leave three error messages in all.
        Assert.Equal(3, log.Messages.Count);
    }
}
