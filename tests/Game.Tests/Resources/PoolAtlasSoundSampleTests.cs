/*
 * Runs the real content folder through the build and then through the asset, pool, atlas and sound
 * modules together. One test covers them in sequence: a substituted panel, atlas and emoji
 * lookups, and music that plays and raises a marker event.
 */
using Engine.Audio;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Resources;

/// <summary>The repository's sample content, built as it ships, feeds the template pool, the atlases and the sound module.</summary>
[Collection("Engine")]
public sealed class PoolAtlasSoundSampleTests : IDisposable
{
    /// <summary>
    /// The fixture calls the copy method before it builds, so the sample replaces its default
    /// content.
    /// </summary>
    private readonly ResourceFixture m_resources = new(CopySampleContent);

    public void Dispose()
    {
        // The fixture's own reset does not cover these two.
        LuaEventMgr.ResetInstance();
        GameConfig.Reset();
        m_resources.Dispose();
    }

    private static void CopySampleContent(ResourceFixture f)
    {
        string? folder = AppContext.BaseDirectory;
        // Climbs from the test binaries until a folder holds content/content.json; at the drive
        // root the folder becomes null and the assertion fails.
        while (folder is not null && !File.Exists(Path.Combine(folder, "content", "content.json")))
            folder = Path.GetDirectoryName(folder);
        Assert.NotNull(folder);
        string source = Path.Combine(folder!, "content");
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(f.ContentFolder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void The_sample_content_serves_substitutes_atlases_and_the_launch_music()
    {
        GameConfig.Init(new GameData { RootCache = new Node("RootCache"), RootAudio = new Node("RootAudio") });
        var pool = new ResourceModule();
        var atlases = new AtlasModule();
        var sound = new SoundModule();
        ModuleManager.CreateForTests(m_resources.Assets, m_resources.Load, pool, atlases, sound);
        ConfigData.Instance.EnableAssetSplit = true;
        string splitList = Path.Combine(m_resources.Report.ServerFolder, "split", AssetHelper.GetVersionManifestName(ConstDefine.VERSION_SPLIT));
        // Must precede the second Assets.Init; the fixture ran the first before this list existed.
        File.Copy(splitList, AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_SPLIT));
        m_resources.Assets.Init();
        pool.Init();
        atlases.Init();
        sound.Init();

        Node? panel = null;
        pool.Load("ui/prefabs/world_panel.tpl", null, n => panel = n, false, LoadPriority.NORMAL);
        // The world panel was requested, so the different name proves the substitution.
        Assert.Equal("StandbyPanel", panel?.Name);

        Assert.Equal("common", atlases.GetAtlasName("star"));
        Assert.NotNull(atlases.GetSpriteInfo("star")?.material);
        // One table is keyed by the hexadecimal code point, the other by the character itself.
        Assert.True(EmojiImage.EmjRectDic.ContainsKey("1f600") && TextEx.EmjRectDic.ContainsKey("\U0001F600"));

        var markers = new List<string>();
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.SOUND_EVENT_CALLBACK, ScriptFunctions.From(args =>
        {
            markers.Add((string)args[0]!);
            return null;
        }));
        sound.Play("loading_bgm_001");
        // Twenty steps of 0.05 s give one second of playback, in which the marker must be reached.
        for (int i = 0; i < 20; i++)
        {
            m_resources.Frame(0.05f);
            sound.Update(0.05f);
        }
        Assert.Equal("loading_bgm_001", sound.CurrentMusicCueName);
        Assert.Equal(PlaybackStatus.Playing, sound.CurrentMusicPlayback!.Status);
        Assert.Contains("loading_bar", markers);
        // A level above zero shows that sound reached the output, beyond the status saying so.
        Assert.True(sound.GetPeakLevel("MasterOut", 0) > 0f);
    }
}
