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
    /// <summary>
    /// The data folder's sub-folders that clearing the cache deletes: the content build delivers every split and
    /// patch file, and its partial ".temp" file, under "bundles".
    /// </summary>
    public static readonly string[] CacheFolders = ["bundles"];

    private const string TempSuffix = ".temp";

    public const string MusicCue = "loading_bgm_001";
    public const string TestSoundCue = "common_sef_001";
    public const byte DownloadAssetFlag = 103;

    private float m_aisacMusic = 1f;
    private float m_aisacSound = 1f;
    private float m_aisacAmbi = 1f;
    private int m_downloadTaskId;

    public static DebugOptions Current { get; } = new();

    public void LoadDump()
    {
        AtlasModule.Instance?.Dump();
        ResourceModule.Instance?.Dump();
        LoadModule.Instance?.Dump();
    }

    public void LoadClear() => LoadModule.Instance?.Clear(false);

    public void LoadDumpAssetRequestLogs()
    {
        LoadModule.Instance?.DumpRequestLog();
        AssetModule.Instance?.DumpRequestLogs();
    }

    /// <summary>Deletes the downloaded content and the local version lists with their partial downloads, then restarts the launch.</summary>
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

    /// <summary>The id of the background download started from the page; 0 when none.</summary>
    public int DownloadTaskId => m_downloadTaskId;

    public void DownloadInfo()
    {
        if (AssetModule.Instance is not { } assets)
            return;
        bool needed = assets.IsNeedBackgroundDownload(out float size);
        Engine.EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "-->{0} {1}MB/{2}MB", needed, size, assets.GetBackgroundTotalSize()));
    }

    public void DownloadBackground()
    {
        if (AssetModule.Instance is not { } assets)
            return;
        bool finished = false;
        int id = assets.DownloadBackground(null, (_, _, _) =>
        {
            finished = true;
            m_downloadTaskId = 0;
        });
        // A download with nothing to fetch ends inside the call: there is no task to keep.
        if (finished)
        {
            Engine.EngineLog.Info("background download: nothing to fetch");
            return;
        }
        m_downloadTaskId = id;
        Engine.EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "background download started (task {0})", id));
    }

    /// <summary>Pauses the kept background download when it runs, resumes it when it is paused.</summary>
    public void SetDownloadPause()
    {
        if (m_downloadTaskId == 0 || AssetModule.Instance is not { } assets)
            return;
        assets.SetTaskPause(m_downloadTaskId, !assets.IsTaskPause(m_downloadTaskId));
    }

    public void StopDownloadBackground()
    {
        if (m_downloadTaskId == 0)
            return;
        AssetModule.Instance?.CancelTask(m_downloadTaskId);
        m_downloadTaskId = 0;
    }

    public void DownloadAsset() => AssetModule.Instance?.Download(DownloadAssetFlag, null, null, LoadPriority.HIGH);

    /// <summary>
    /// What clearing the cache deletes under <paramref name="dataFolder"/>: its content folders, and this build's
    /// patch and split lists of every content version with their partial downloads, each strictly inside the
    /// resolved folder. Nothing without a data folder.
    /// </summary>
    public static IReadOnlyList<string> CacheTargets(string? dataFolder)
    {
        if (string.IsNullOrWhiteSpace(dataFolder) || !Path.IsPathRooted(dataFolder))
        {
            Debuger.LogError($"Not clearing the cache: the data folder \"{dataFolder}\" is not set");
            return [];
        }
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        var targets = new List<string>();
        foreach (string name in CacheFolders)
        {
            if (PathConfinement.TryCombine(root, name, out string target) && target != root)
                targets.Add(target);
            else
                Debuger.LogError(string.Format(CultureInfo.InvariantCulture, "Not clearing \"{0}\": it is not inside the data folder {1}", name, root));
        }
        if (Directory.Exists(root))
        {
            targets.AddRange(Directory.EnumerateFiles(root)
                .Where(file => IsVersionListFile(Path.GetFileName(file)))
                .Order(StringComparer.Ordinal));
        }
        return targets;
    }

    // "{list}_{Version}_{VersionCode}_{content version}", or its partial download with ".temp" after it.
    private static bool IsVersionListFile(string fileName)
    {
        string name = fileName.EndsWith(TempSuffix, StringComparison.Ordinal) ? fileName[..^TempSuffix.Length] : fileName;
        foreach (string list in new[] { ConstDefine.VERSION_PATCH, ConstDefine.VERSION_SPLIT })
        {
            string prefix = AssetHelper.VersionManifestPrefix(list);
            if (name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal) && name[prefix.Length..].All(char.IsAsciiDigit))
                return true;
        }
        return false;
    }
}
