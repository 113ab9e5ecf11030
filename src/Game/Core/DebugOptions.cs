using System.Globalization;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The options the debug options panel of development builds lists: dumps of the loading state, cache clearing,
/// quality and texture knobs, sound controls and test cues. Its public properties and parameterless methods are
/// what the panel shows; everything runs on the main thread.
/// </summary>
public sealed class DebugOptions
{
    /// <summary>The data folder's sub-folders that clearing the cache deletes.</summary>
    public static readonly string[] CacheFolders = ["data", "sound", "world"];

    public const string MusicCue = "loading_bgm_001";
    public const string TestSoundCue = "common_sef_001";

    private float m_aisacMusic = 1f;
    private float m_aisacSound = 1f;
    private float m_aisacAmbi = 1f;

    public static DebugOptions Current { get; } = new();

    public void LoadDump()
    {
        AtlasModule.Instance?.Dump();
        ResourceModule.Instance?.Dump();
        LoadModule.Instance?.Dump();
    }

    public void LoadClear() => LoadModule.Instance?.Clear(false);

    /// <summary>Deletes the downloaded content and the local version lists, then restarts the launch.</summary>
    public void ClearCache()
    {
        foreach (string target in CacheTargets(Application.DataFolder))
        {
            if (Directory.Exists(target))
                FileHelper.DeleteDirectory(target);
            else
                FileHelper.DeleteFile(target);
        }
        GameMain.Instance?.ReStartGame(true);
    }

    public int InstantiatePreFrame
    {
        get => ConfigData.Instance.InstantiatePreFrame;
        set => ConfigData.Instance.InstantiatePreFrame = value;
    }

    public int MasterTextureLimit
    {
        get => RenderQuality.MasterTextureLimit;
        set => RenderQuality.MasterTextureLimit = value;
    }

    /// <summary>The engine's quality index, set directly (no preset is stored).</summary>
    public int QualityLevel
    {
        get => QualitySettings.GetQualityLevel();
        set => QualitySettings.SetQualityLevel(value);
    }

    public void SetQualityLow() => QualityHelper.Level = QualitySettingLevel.LOW;

    public void SetQualityMedium() => QualityHelper.Level = QualitySettingLevel.MEDIUM;

    public void SetQualityHigh() => QualityHelper.Level = QualitySettingLevel.HIGH;

    public float MusicControl
    {
        get => m_aisacMusic;
        set
        {
            m_aisacMusic = value;
            SoundModule.SetCategoryControl(SoundModule.MUSIC_CATEGORY, SoundModule.MUSIC_CONTROL, value);
        }
    }

    public float SoundControl
    {
        get => m_aisacSound;
        set
        {
            m_aisacSound = value;
            SoundModule.SetCategoryControl(SoundModule.SOUND_CATEGORY, SoundModule.SOUND_CONTROL, value);
        }
    }

    public float AmbiControl
    {
        get => m_aisacAmbi;
        set
        {
            m_aisacAmbi = value;
            SoundModule.SetCategoryControl(SoundModule.AMBI_CATEGORY, SoundModule.AMBI_CONTROL, value);
        }
    }

    public void PlayMusic() => SoundModule.Instance?.Play(MusicCue);

    public void StopMusic() => SoundModule.Instance?.Play(SoundModule.MUSIC_STOP_CUE);

    public void Play() => SoundModule.Instance?.Play(TestSoundCue);

    /// <summary>
    /// What clearing the cache deletes under <paramref name="dataFolder"/>: its three content folders and the two
    /// local version lists, each strictly inside the resolved folder. Nothing without a data folder.
    /// </summary>
    public static IReadOnlyList<string> CacheTargets(string? dataFolder)
    {
        if (string.IsNullOrWhiteSpace(dataFolder) || !Path.IsPathRooted(dataFolder))
        {
            Debuger.LogError($"Not clearing the cache: the data folder \"{dataFolder}\" is not set");
            return [];
        }
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        IEnumerable<string> names = CacheFolders.Concat(
            [AssetHelper.GetVersionManifestName(ConstDefine.VERSION_PATCH), AssetHelper.GetVersionManifestName(ConstDefine.VERSION_SPLIT)]);
        var targets = new List<string>();
        foreach (string name in names)
        {
            if (PathConfinement.TryCombine(root, name, out string target) && target != root)
                targets.Add(target);
            else
                Debuger.LogError(string.Format(CultureInfo.InvariantCulture, "Not clearing \"{0}\": it is not inside the data folder {1}", name, root));
        }
        return targets;
    }
}
