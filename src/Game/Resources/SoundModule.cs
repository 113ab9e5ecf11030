/*
 * Turns cue names into playing audio and looks after the cue sheets behind them. Init loads the
 * mapping asset, whose callback fills the cue-to-sheet table and one SheetInfo per sheet; requests
 * made before that find no cue and are dropped. A request then goes through Play, GetCueSheet and
 * DoPlay, which loads the sheet, starts the playback and records it in the sheet's SheetInfo.
 * Update must run regularly, because it forgets finished music and, through UnloadUnuseSheet,
 * releases sheets that have gone silent. Mute settings live in the preference store and are pushed
 * to the audio engine as control values.
 */
using System.Globalization;
using Engine.Audio;
using Engine.Scene;
using Engine.Storage;
using Engine.Tween;

namespace Veltrane.GameFramework;

/// <summary>
/// Music and sound effects over the audio middleware. Cues are found by name through the mapping data asset;
/// a sheet is loaded on first use and unloaded after <see cref="ConfigData.AssetCacheTime"/> silent seconds; music
/// and effects have a source each; music starts after <see cref="ConfigData.DelayPlayMusic"/>, so only the last of
/// several quick requests plays; a request for the playing music with other blocks switches block instead of
/// restarting. Sequencer events go to the scripts. Main thread only.
/// </summary>
public sealed class SoundModule : ModuleBase<SoundModule>
{
    public const string ACF = "acf";
    public const string ACB = "acb";
    public const string AWB = "awb";
    public const string SOUND_STOP_CUE = "common_SoundStop";
    public const string MUSIC_STOP_CUE = "common_MusicStop";
    public const string GUIDE_MUSIC_CUE = "city_bgm_guide";
    public const string SOUND_CATEGORY = "Sound VOL";
    public const string SOUND_CONTROL = "AisacALLSound";
    public const string MUSIC_CATEGORY = "BGM_L";
    public const string MUSIC_CONTROL = "AisacALLMusic";
    public const string AMBI_CATEGORY = "Ambi_Distant";
    public const string AMBI_CONTROL = "AisacAmbiDistance";

    /// <summary>
    /// Sheet names, not cue names. In bundle mode DoPlay checks that both files of these sheets are
    /// downloaded before it uses them, and otherwise turns to GUIDE_MUSIC_CUE.
    /// </summary>
    private static readonly string[] s_laterDownloadedMusic = { "City_BGM", "SLG_BGM" };

    private readonly Dictionary<string, string> m_cue2Sheet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SheetInfo> m_sheets = new(StringComparer.Ordinal);
    private readonly AudioSource m_music;
    private readonly AudioSource m_sound;
    private string m_currentMusicCueName = string.Empty;
    /// <summary>
    /// The whole request, block list included, whereas the cue name field holds only the part
    /// before the colon. DoPlay compares both to tell a repeated request from a block switch.
    /// </summary>
    private string m_currentMusicFullName = string.Empty;
    private Playback? m_currentMusicPlayback;
    private float m_lastClear;
    /// <summary>
    /// Id of the pending delayed music start; 0 means none is waiting.
    /// </summary>
    private int m_delayId;
    private readonly bool m_inGamePreview;
    private readonly string m_soundFullPath = "./";
    private readonly Random m_random;

    public SoundModule()
        : this(Random.Shared)
    {
    }

    /// <summary>A module whose random block choices come from <paramref name="random"/> (tests seed it).</summary>
    internal SoundModule(Random random)
    {
        m_random = random;
        m_inGamePreview = AudioEngine.InGamePreview;
        // Both sources sit on the game's audio root if there is one, otherwise on a node of the
        // module's own that survives scene changes.
        Node host = GameConfig.gameData?.RootAudio ?? CreateAudioRoot();
        m_music = host.AddBehaviour<AudioSource>();
        m_music.Use3DPositioning = false;
        m_sound = host.AddBehaviour<AudioSource>();
        m_sound.Use3DPositioning = false;
        m_sound.UseLowLatencyVoices = true;
        // The engine's event is static, so this subscription lasts until Dispose removes it; a
        // second module without that Dispose would make the scripts receive each event twice.
        AudioEngine.SequencerEventReceived += OnSequencerEvent;
    }

    public bool InGamePreview => m_inGamePreview;

    public AudioSource MusicSource => m_music;

    public AudioSource SoundSource => m_sound;

    public string CurrentMusicCueName => m_currentMusicCueName;

    public string CurrentMusicFullName => m_currentMusicFullName;

    public Playback? CurrentMusicPlayback => m_currentMusicPlayback;

    public IReadOnlyDictionary<string, SheetInfo> Sheets => m_sheets;

    public bool SoundMute
    {
        get => PreferenceStore.GetInt(PrefsKeyDefine.SOUND_MUTE) == 1;
        set => SetMute(PrefsKeyDefine.SOUND_MUTE, value, SOUND_CATEGORY, SOUND_CONTROL, m_sound);
    }

    public bool MusicMute
    {
        get => PreferenceStore.GetInt(PrefsKeyDefine.MUSIC_MUTE) == 1;
        set => SetMute(PrefsKeyDefine.MUSIC_MUTE, value, MUSIC_CATEGORY, MUSIC_CONTROL, m_music);
    }

    public float MusicVolume
    {
        get => m_music.Volume;
        set => m_music.Volume = value;
    }

    private static bool BundleMode => ConfigData.Instance.AssetBundleMode;

    public override void Init()
    {
        m_bInit = true;
        LoadModule.Instance?.LoadAssetImmediate<SoundConfig>(AssetDefine.SOUND_MAPPING, OnMappingLoaded, unload: true);
    }

    public override void Update(float dt)
    {
        // Once the engine has removed the playback, the three music fields are cleared together,
        // so they never describe music that has ended.
        if (m_currentMusicPlayback is { Status: PlaybackStatus.Removed } && m_currentMusicCueName.Length > 0)
        {
            m_currentMusicCueName = string.Empty;
            m_currentMusicFullName = string.Empty;
            m_currentMusicPlayback = null;
        }
        float now = Time.RealtimeSinceStartup;
        // The sheet sweep runs at most about once a second, so the times it records are only that
        // precise.
        if (now - m_lastClear > 1f)
        {
            m_lastClear = now;
            UnloadUnuseSheet();
        }
    }

    public override void Dispose() => AudioEngine.SequencerEventReceived -= OnSequencerEvent;

    /// <summary>A cue request by its full name; music is started after the configured delay.</summary>
    public void Play(string name)
    {
        if (!GetCueSheet(name, out string sheetName, out string cueName, out int blockIndex))
            return;
        // A sheet without a record gets one typed as Music here, so the delay below applies to it
        // too.
        SheetInfo record = GetOrAddSheet(sheetName);
        float delay = ConfigData.Instance.DelayPlayMusic;
        if (record.soundType == SoundType.Music && delay > 0.001f)
        {
            // The newest request replaces the waiting one. With a delay of 0.3 s, requests at 0.0
            // s and 0.2 s start only the second, at 0.5 s.
            if (m_delayId != 0)
                Tweens.Kill(m_delayId);
            // Music goes on while the game is paused by time scale, so its start waits on real time.
            m_delayId = Tweens.DelayedCall(delay, () =>
            {
                m_delayId = 0;
                // The record is looked up again because StopAndUnloadAllCueSheet may have dropped
                // the earlier one during the wait. The block was already chosen when the request
                // was made.
                DoPlay(GetOrAddSheet(sheetName), m_music, sheetName, cueName, name, blockIndex);
            }, ignoreTimeScale: true);
            return;
        }
        // Only sheets of type Sound use the effects source; every other type plays on the music
        // source.
        DoPlay(record, record.soundType == SoundType.Sound ? m_sound : m_music, sheetName, cueName, name, blockIndex);
    }

    /// <summary>The same request on a given source, never delayed.</summary>
    public void Play(AudioSource source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (GetCueSheet(name, out string sheetName, out string cueName, out int blockIndex))
            DoPlay(GetOrAddSheet(sheetName), source, sheetName, cueName, name, blockIndex);
    }

    /// <summary>
    /// No source is stopped here: a cue named with the suffix "_stop" is requested, so the mapping
    /// must contain it and the sound data must do the stopping. For "rain" the request is
    /// "rain_stop".
    /// </summary>
    public void Stop(string name) => Play($"{name}_stop");

    public void StopSound() => Play(SOUND_STOP_CUE);

    public void StopMusic() => Play(MUSIC_STOP_CUE);

    public static void SetCategoryControl(string categoryName, string controlName, float value) =>
        AudioEngine.SetCategoryControl(categoryName, controlName, value);

    /// <summary>
    /// The value goes to the category and also to both of the module's sources; sources passed in
    /// by callers are reached only through the category.
    /// </summary>
    public void SetAmbiDistance(float value)
    {
        AudioEngine.SetCategoryControl(AMBI_CATEGORY, AMBI_CONTROL, value);
        m_music.SetControl(AMBI_CONTROL, value);
        m_sound.SetControl(AMBI_CONTROL, value);
    }

    public float GetPeakLevel(string busName, int channel) => Level(busName, channel, hold: false);

    public float GetPeakHoldLevel(string busName, int channel) => Level(busName, channel, hold: true);

    /// <summary>
    /// Does nothing for a sheet the engine already holds, so DoPlay can call it before each
    /// playback. Only a missing acb file makes it fail early; a missing awb path is passed on as an
    /// empty string.
    /// </summary>
    public bool LoadCueSheet(string name)
    {
        if (AudioEngine.GetCueSheet(name) is not null)
            return true;
        string cueFile = GetPath(name, ACB, false);
        if (cueFile.Length == 0)
            return false;
        return AudioEngine.AddCueSheet(name, cueFile, GetPath(name, AWB, false)) is not null;
    }

    public void UnloadCueSheet(string name) => AudioEngine.RemoveCueSheet(name);

    /// <summary>
    /// Where a sound file is: the record of "{ext}_{name}" in the asset index (patch list first), relative to the
    /// package folder when it lies inside it; "" when it is not listed or not present.
    /// </summary>
    public string GetPath(string name, string ext, bool useFullPath)
    {
        if (!BundleMode)
        {
            string loose = $"{m_soundFullPath}/{name}.{ext}";
            return File.Exists(loose) ? loose : string.Empty;
        }
        if (AssetModule.Instance is not { } assets || !assets.SearchAsset($"{ext}_{name}", out AssetDataInfo? info))
            return string.Empty;
        string path = info!.GetFullPath();
        // Exactly one trailing slash makes the prefix match whole folder names: with package
        // folder "/data/pkg", "/data/pkg/a.acb" becomes "a.acb", while "/data/pkg2/a.acb" stays as
        // it is.
        string package = AppFolders.Package.TrimEnd('/') + "/";
        return path.StartsWith(package, StringComparison.Ordinal) ? path[package.Length..] : path;
    }

    /// <summary>
    /// Reads a request: a mapped cue name, or a mapped cue name, ":" and decimal block numbers separated by "|", one of
    /// which is chosen at random. A chosen block that is not a decimal integer fails the request (logged).
    /// </summary>
    public bool GetCueSheet(string name, out string sheetName, out string cueName, out int blockIndex)
    {
        // The whole name is tried first, so a mapped cue that itself contains a colon is found as
        // it stands. A block index of -1 means no block was asked for.
        cueName = name ?? string.Empty;
        blockIndex = -1;
        sheetName = string.Empty;
        if (m_cue2Sheet.TryGetValue(cueName, out string? sheet))
        {
            sheetName = sheet;
            return true;
        }
        int colon = cueName.IndexOf(':');
        if (colon < 0)
            return false;
        string blocks = cueName[(colon + 1)..];
        cueName = cueName[..colon];
        if (!m_cue2Sheet.TryGetValue(cueName, out sheet))
            return false;
        // For "theme:1|3" the cue is "theme" and the parts are "1" and "3", each equally likely; a
        // repeated number raises its odds. Only the chosen part is parsed, so a bad entry may go
        // unnoticed until it is drawn. With nothing after the colon, the single empty part fails.
        string[] parts = blocks.Split('|');
        string chosen = parts[m_random.Next(parts.Length)];
        if (!int.TryParse(chosen, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out blockIndex))
        {
            Debuger.LogError($"Sound request \"{name}\": block \"{chosen}\" is not a decimal number; nothing plays.");
            blockIndex = -1;
            return false;
        }
        sheetName = sheet;
        return true;
    }

    /// <summary>Starts a cue on a source; answers the playback's id, or 0 when nothing could start.</summary>
    public uint DoPlay(SheetInfo record, AudioSource source, string sheetName, string cueName, string fullName, int blockIndex)
    {
        ArgumentNullException.ThrowIfNull(record);
        bool isMusic = false;
        // Only music on the module's own music source gets the download fallback and the tracking
        // of current music; a caller's source goes straight to loading and playing.
        if (ReferenceEquals(source, m_music) && record.soundType == SoundType.Music)
        {
            // If either file of such a sheet is not downloaded, the guide cue's lookup overwrites
            // sheet, cue and block, and playing continues with those. The full name keeps the
            // original request, so repeating that request still matches. Without a mapped guide
            // cue, nothing plays.
            if (BundleMode && Array.IndexOf(s_laterDownloadedMusic, sheetName) >= 0
                && (!IsCueSheetDownload(sheetName, AWB) || !IsCueSheetDownload(sheetName, ACB))
                && !GetCueSheet(GUIDE_MUSIC_CUE, out sheetName, out cueName, out blockIndex))
                return 0;
            // Reached after the fallback, so the cue compared is the one that would really play.
            // The playback's own status is checked too, since Update may not yet have cleared a
            // removed one.
            if (m_currentMusicPlayback is { } current && m_music.Status is AudioSourceStatus.Prep or AudioSourceStatus.Playing
                && m_currentMusicCueName == cueName && current.Status != PlaybackStatus.Removed)
            {
                // The identical request leaves the music alone. If "theme:1" plays and "theme:3"
                // arrives, the full name is updated and block 3 is queued on the same playback.
                if (fullName == m_currentMusicFullName)
                    return current.Id;
                m_currentMusicFullName = fullName;
                if (blockIndex >= 0 && current.CurrentBlock != blockIndex)
                    current.SetNextBlock(blockIndex);
                // The same block: the music plays on; a second playback of the same cue would double it.
                return current.Id;
            }
            isMusic = true;
        }
        if (!LoadCueSheet(sheetName))
            return 0;
        Playback? playback = source.Play(sheetName, cueName);
        if (playback is null)
            return 0;
        record.playbacks.Add(playback);
        // Cancels a running unload countdown, so a sheet used again within its cache time stays
        // loaded.
        record.releaseTime = 0f;
        record.playing = true;
        if (isMusic)
        {
            m_currentMusicCueName = cueName;
            m_currentMusicFullName = fullName;
            m_currentMusicPlayback = playback;
        }
        // A new playback is steered only when a block was requested and it is not already in that
        // block.
        if (blockIndex != -1 && blockIndex != playback.CurrentBlock)
            playback.SetNextBlock(blockIndex);
        return playback.Id;
    }

    /// <summary>
    /// Answers true once per new patch code, because it stores the code it reports; an immediate
    /// second call answers false. When no patch file is present, the code of the listed asset is
    /// stored instead, so a later patch with a different code counts as new. Call it only when the
    /// answer will be acted on.
    /// </summary>
    public bool IsAcfNewPatch(string name)
    {
        if (!ConfigData.Instance.EnableHotFix || !BundleMode || AssetModule.Instance is not { } assets)
            return false;
        string assetName = $"{ACF}_{name}";
        if (!assets.GetPatchInfo(assetName, out AssetDataInfo? patch) || !patch!.IsFileExist())
        {
            if (assets.GetAssetInfo(assetName, out AssetDataInfo? record))
                PreferenceStore.SetString(PrefsKeyDefine.SOUND_ACF_CODE, record!.code);
            return false;
        }
        if (PreferenceStore.GetString(PrefsKeyDefine.SOUND_ACF_CODE) == patch.code)
            return false;
        PreferenceStore.SetString(PrefsKeyDefine.SOUND_ACF_CODE, patch.code);
        return true;
    }

    /// <summary>
    /// Without an asset module the sheet counts as downloaded, so the guide fallback does not
    /// apply.
    /// </summary>
    public bool IsCueSheetDownload(string name, string ext) => AssetModule.Instance?.IsAssetDownloaded($"{ext}_{name}") ?? true;

    /// <summary>Drops sheets; without <paramref name="force"/> the music and stinger sheets that still play are kept.</summary>
    public void StopAndUnloadAllCueSheet(bool force)
    {
        // Works on a copy of the names because entries are removed inside the loop.
        foreach (string name in m_sheets.Keys.ToArray())
        {
            SheetInfo record = m_sheets[name];
            if (force || record.soundType == SoundType.Sound || !record.playing || record.releaseTime != 0f)
            {
                AudioEngine.RemoveCueSheet(name);
                m_sheets.Remove(name);
            }
        }
    }

    /// <summary>
    /// Unloading takes at least two sweeps: one finds no live playbacks and notes the time, a later
    /// one removes the sheet once the cache time has passed. With a cache time of 30 s, a sheet
    /// found silent at 100 s goes at the first sweep after 130 s. The record stays in the table, so
    /// its type and flags survive for the next playback.
    /// </summary>
    public void UnloadUnuseSheet()
    {
        float now = Time.RealtimeSinceStartup;
        foreach ((string name, SheetInfo record) in m_sheets)
        {
            // Persistent sheets are never unloaded here, nor are preloaded ones that have not been
            // played yet, as their playing flag is still false.
            if (record.persistent || !record.playing)
                continue;
            if (record.releaseTime != 0f)
            {
                if (now - record.releaseTime > ConfigData.Instance.AssetCacheTime)
                {
                    record.playing = false;
                    AudioEngine.RemoveCueSheet(name);
                }
                continue;
            }
            record.playbacks.RemoveAll(p => p.Status == PlaybackStatus.Removed);
            if (record.playbacks.Count == 0)
                record.releaseTime = now;
        }
    }

    public void PrintLog(string format, params object?[] args)
    {
    }

    private void OnMappingLoaded(SoundConfig config)
    {
        // A new project configuration patch forces every recorded sheet out. Otherwise music that
        // is still playing keeps its sheet, and the count is then not zero.
        StopAndUnloadAllCueSheet(IsAcfNewPatch(config.projectName));
        // The project configuration is registered only when no recorded sheet remains, so it is
        // not replaced under playing music.
        if ((config.datas?.Length ?? 0) > 0 && m_sheets.Count == 0)
        {
            string projectFile = GetPath(config.projectName, ACF, false);
            if (projectFile.Length == 0)
                Debuger.LogError($"The sound project configuration {ACF}_{config.projectName} is not in the asset index or not present.");
            else
                AudioEngine.RegisterProjectConfig(projectFile);
            // Writing the stored mute values back looks redundant, but the setters also push them
            // to the engine's controls, which applies the saved choice to the configuration just
            // registered.
            SoundMute = PreferenceStore.GetInt(PrefsKeyDefine.SOUND_MUTE) == 1;
            MusicMute = PreferenceStore.GetInt(PrefsKeyDefine.MUSIC_MUTE) == 1;
        }
        config.InitTo(m_cue2Sheet);
        foreach (SoundConfig.Data data in config.datas ?? Array.Empty<SoundConfig.Data>())
        {
            // A record kept through the reload is updated in place, so its list of playbacks is
            // preserved.
            SheetInfo record = GetOrAddSheet(data.name);
            record.soundType = data.soundType;
            record.persistent = data.persistent;
            if (data.preload)
                LoadCueSheet(data.name);
        }
    }

    private SheetInfo GetOrAddSheet(string sheetName)
    {
        if (!m_sheets.TryGetValue(sheetName, out SheetInfo? record))
        {
            // Music is the type until OnMappingLoaded writes the mapped one.
            record = new SheetInfo { soundType = SoundType.Music };
            m_sheets.Add(sheetName, record);
        }
        return record;
    }

    /// <summary>
    /// Muting is a control value of 0 and unmuting 1, set on the category and on the given source;
    /// the source's Volume is untouched, so MusicVolume keeps its setting while muted.
    /// </summary>
    private static void SetMute(string key, bool muted, string category, string control, AudioSource source)
    {
        PreferenceStore.SetInt(key, muted ? 1 : 0);
        float value = muted ? 0f : 1f;
        AudioEngine.SetCategoryControl(category, control, value);
        source.SetControl(control, value);
    }

    /// <summary>
    /// An unknown bus or a channel outside 0 to Channels - 1 reads as silence, 0, instead of
    /// throwing.
    /// </summary>
    private static float Level(string busName, int channel, bool hold)
    {
        if (AudioEngine.GetBusLevels(busName) is not { } levels || channel < 0 || channel >= levels.Channels)
            return 0f;
        return hold ? levels.PeakHoldLevels[channel] : levels.PeakLevels[channel];
    }

    private static void OnSequencerEvent(SequencerEvent e) =>
        LuaEventMgr.Instance.CallFunc(LuaEventDefine.SOUND_EVENT_CALLBACK, e.Tag, e.Position);

    private static Node CreateAudioRoot()
    {
        var node = new Node("SoundModule");
        Node.DontDestroyOnLoad(node);
        return node;
    }

    /// <summary>One cue sheet of the mapping and the playbacks started from it.</summary>
    public sealed class SheetInfo
    {
        public SoundType soundType;
        public bool persistent;
        /// <summary>
        /// Set when a playback starts and cleared only when the sheet is unloaded for silence, so
        /// it stays true throughout the cache time.
        /// </summary>
        public bool playing;
        /// <summary>
        /// Real time at which the sheet was found without live playbacks; 0 means no countdown is
        /// running.
        /// </summary>
        public float releaseTime;
        /// <summary>
        /// Finished playbacks stay listed until UnloadUnuseSheet prunes them, so a non-empty list
        /// does not prove that something still sounds.
        /// </summary>
        public List<Playback> playbacks = new();
    }
}
