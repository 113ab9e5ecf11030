/*
 * Prepares a sound module for tests and moves its time on by hand. The constructor's order
 * matters: content comes first, the audio root and the script event handler are in place next, and
 * only then is the sound module created, registered and initialised. Tests advance playback with
 * Frame or Frames and read the results from Sound and ScriptEvents. Dispose clears the shared
 * event manager and game configuration that the constructor filled.
 */
using Engine.Audio;
using Engine.Scene;
using Engine.Tests.Audio;

namespace Veltrane.GameFramework.Tests.Resources;

/// <summary>
/// A small sound project built by the content builder (effects, stop cues, block music, a guide track) with its
/// mapping, the asset and load modules, and a sound module whose random block choices come from a seeded source.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    /// <summary>
    /// Tests repeat the module's first random choice with a new Random of this seed, which agrees
    /// only while the module draws nothing beforehand.
    /// </summary>
    public const int Seed = 7;

    public SoundFixture(Action<ResourceFixture>? moreContent = null)
    {
        Resources = new ResourceFixture(f =>
        {
            WriteContent(f);
            moreContent?.Invoke(f);
        });
        AudioRoot = new Node("RootAudio");
        GameConfig.Init(new GameData { RootAudio = AudioRoot });
        LuaEventMgr.ResetInstance();
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.SOUND_EVENT_CALLBACK, args =>
        {
            // The position must arrive as a boxed ulong, because unboxing a different number type
            // throws.
            ScriptEvents.Add(((string)args[0]!, (ulong)args[1]!));
            return null;
        });
        Sound = new SoundModule(new Random(Seed));
        ModuleManager.CreateForTests(Resources.Assets, Resources.Load, Sound);
        Sound.Init();
    }

    public ResourceFixture Resources { get; }

    public SoundModule Sound { get; }

    public Node AudioRoot { get; }

    public List<(string Tag, ulong Position)> ScriptEvents { get; } = new();

    /// <summary>One frame: the engine (tweens, audio), then the load and sound modules.</summary>
    public void Frame(float seconds = 0.05f)
    {
        Resources.Frame(seconds);
        Sound.Update(seconds);
    }

    public void Frames(int count, float seconds = 0.05f)
    {
        // Twenty frames of the default length make one second.
        for (int i = 0; i < count; i++)
            Frame(seconds);
    }

    public void Dispose()
    {
        LuaEventMgr.ResetInstance();
        GameConfig.Reset();
        Resources.Dispose();
    }

    private static void WriteContent(ResourceFixture f)
    {
        f.Write("content.json", """
        { "bundles": [ { "name": "config/sound_mapping", "assets": ["config/sound_mapping.asset"] } ] }
        """);
        // Maps events to the sheets that hold them; each event must match a cue name written
        // below, and projectName the folder sound/demo. soundType 0 marks the music sheets and 1
        // the others. Common alone is persistent and preloaded.
        f.Write("assets/config/sound_mapping.asset", """
        { "type": "Veltrane.GameFramework.SoundConfig", "data": { "projectName": "demo", "datas": [
            { "name": "Common", "events": ["click", "common_SoundStop", "common_MusicStop", "click_stop"], "soundType": 1, "persistent": true, "preload": true },
            { "name": "Launch_BGM", "events": ["loading_bgm_001"], "soundType": 0 },
            { "name": "City_BGM", "events": ["city_bgm"], "soundType": 0 },
            { "name": "Guide_BGM", "events": ["city_bgm_guide"], "soundType": 0 },
            { "name": "Ambience", "events": ["wind"], "soundType": 1 } ] } }
        """);
        string project = Path.Combine(f.ContentFolder, "sound", "demo");
        Directory.CreateDirectory(project);
        // CueLimit 1 allows a single music cue at a time in BGM_L, in line with the test where new
        // music replaces the old. The control names are those the mute tests read back.
        File.WriteAllBytes(Path.Combine(project, "project.acf.json"), AudioContentWriter.WriteProject(new AudioProjectDefinition
        {
            Categories =
            {
                new CategoryDefinition { Name = "Sound VOL", Controls = { new ControlDefinition { Name = "AisacALLSound", Default = 1 } } },
                new CategoryDefinition { Name = "BGM_L", CueLimit = 1, Controls = { new ControlDefinition { Name = "AisacALLMusic", Default = 1 } } },
                new CategoryDefinition { Name = "Ambi_Distant", Controls = { new ControlDefinition { Name = "AisacAmbiDistance", Default = 0 } } },
            },
        }));
        // The stop cues have no clips; playing one only ends the cue or category it names.
        Sheet(project, "Common", new Dictionary<string, byte[]> { ["click"] = TestWaves.Square(0.2) },
            new CueDefinition { Name = "click", Category = "Sound VOL", Clips = { new ClipDefinition { Wave = "click" } } },
            new CueDefinition { Name = "click_stop", StopCues = { "click" } },
            new CueDefinition { Name = "common_SoundStop", StopCategories = { "Sound VOL" } },
            new CueDefinition { Name = "common_MusicStop", StopCategories = { "BGM_L" } });
        // Markers at 0 and 1000 ms lie inside the 1.5 s loop, so 1.25 s of playing reports each
        // once.
        Sheet(project, "Launch_BGM", new Dictionary<string, byte[]> { ["loading"] = TestWaves.Square(1.5) },
            new CueDefinition
            {
                Name = "loading_bgm_001", Category = "BGM_L", Loop = true, Clips = { new ClipDefinition { Wave = "loading" } },
                Markers = { new MarkerDefinition { Tag = "bar", PositionMs = 0 }, new MarkerDefinition { Tag = "bar", PositionMs = 1000 } },
            });
        // Two looping blocks split the 2 s wave in halves, so playback stays in one until another
        // is asked for.
        Sheet(project, "City_BGM", new Dictionary<string, byte[]> { ["city"] = TestWaves.Square(2) },
            new CueDefinition
            {
                Name = "city_bgm", Category = "BGM_L", Clips = { new ClipDefinition { Wave = "city" } },
                Blocks = { new BlockDefinition { Name = "calm", StartMs = 0, EndMs = 1000, Loop = true }, new BlockDefinition { Name = "busy", StartMs = 1000, EndMs = 2000, Loop = true } },
            });
        Sheet(project, "Guide_BGM", new Dictionary<string, byte[]> { ["guide"] = TestWaves.Square(1) },
            new CueDefinition { Name = "city_bgm_guide", Category = "BGM_L", Loop = true, Clips = { new ClipDefinition { Wave = "guide" } } });
        // A short cue without a loop and without a matching stop cue, used where a sound must end
        // by itself or ignore Stop.
        Sheet(project, "Ambience", new Dictionary<string, byte[]> { ["wind"] = TestWaves.Square(0.3) },
            new CueDefinition { Name = "wind", Category = "Ambi_Distant", Clips = { new ClipDefinition { Wave = "wind" } } });
    }

    /// <summary>
    /// Writes the sheet as name.acb.json, with a folder of the same name beside it for the waves. A
    /// clip's Wave must equal a key of the dictionary, which becomes the .wav file name.
    /// </summary>
    private static void Sheet(string project, string name, Dictionary<string, byte[]> waves, params CueDefinition[] cues)
    {
        var sheet = new CueSheetDefinition();
        sheet.Cues.AddRange(cues);
        File.WriteAllBytes(Path.Combine(project, $"{name}.acb.json"), AudioContentWriter.WriteCueSheet(sheet));
        string folder = Path.Combine(project, name);
        Directory.CreateDirectory(folder);
        foreach ((string wave, byte[] bytes) in waves)
            File.WriteAllBytes(Path.Combine(folder, $"{wave}.wav"), bytes);
    }
}
