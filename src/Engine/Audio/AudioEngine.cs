using Engine.Storage;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The audio middleware: the registered project's categories and buses, the loaded cue sheets and every live
/// playback. It is stepped once per frame by the engine loop on real frame time; sequencer events are raised there,
/// on the main thread, in the order the markers were passed. Without an open device (the default, and whenever
/// none can be opened) everything runs the same and nothing is heard.
/// </summary>
public static class AudioEngine
{
    // The level the window host runs raylib at: its warnings reach the terminal.
    private const TraceLogLevel WindowTraceLevel = TraceLogLevel.Warning;

    private static readonly Dictionary<string, CueSheet> s_sheets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, MixerCategory> s_categories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, BusLevels> s_buses = new(StringComparer.Ordinal);
    private static readonly List<Playback> s_playbacks = new();
    private static readonly Dictionary<Playback, RaylibVoice?[]> s_voices = new();
    private static readonly List<SequencerEvent> s_events = new();
    private static uint s_lastPlaybackId;
    private static double s_clock;
    private static bool s_deviceOpen;

    static AudioEngine() => ResetMixer();

    /// <summary>Raised on the main thread for every sequencer marker a playback passes.</summary>
    public static event Action<SequencerEvent>? SequencerEventReceived;

    /// <summary>The initializer's in-game preview switch (a tool connection in the authoring tool; off here).</summary>
    public static bool InGamePreview { get; set; }

    public static bool IsDeviceOpen => s_deviceOpen;

    /// <summary>The path of the registered project configuration file, empty when none.</summary>
    public static string ProjectPath { get; private set; } = string.Empty;

    public static IReadOnlyCollection<string> CueSheetNames => s_sheets.Keys;

    public static int PlaybackCount => s_playbacks.Count;

    /// <summary>Opens the default audio device; false (and silent playback from then on) when there is none.</summary>
    public static bool OpenDevice()
    {
        if (s_deviceOpen)
            return true;
        // No device is an ordinary desktop set-up: the one warning below says so, not raylib's and the sound library's own lines.
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(WindowTraceLevel);
        s_deviceOpen = Raylib.IsAudioDeviceReady();
        if (!s_deviceOpen)
            EngineLog.Warning("No audio device could be opened; sound plays silently.");
        return s_deviceOpen;
    }

    /// <summary>
    /// Reads a project configuration file and makes its categories and buses current. Relative paths are inside the
    /// package folder. A file that cannot be read leaves the previous project in force.
    /// </summary>
    public static bool RegisterProjectConfig(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            AudioProjectDefinition project = AudioContentReader.ReadProject(File.ReadAllBytes(Resolve(path)));
            ResetMixer();
            foreach (BusDefinition bus in project.Buses ?? new())
                s_buses[bus.Name] = new BusLevels(bus.Name, bus.Channels);
            foreach (CategoryDefinition category in project.Categories ?? new())
                s_categories[category.Name] = new MixerCategory(category);
            ProjectPath = path;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioFormatException)
        {
            EngineLog.Error($"The sound project configuration \"{path}\" was not registered: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Loads a cue sheet from its cue file and its wave file (an empty wave path for a sheet without waves), or
    /// answers the sheet already loaded under that name; null, logged, when a file is missing or refused.
    /// </summary>
    public static CueSheet? AddCueSheet(string name, string cueFilePath, string waveFilePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(cueFilePath);
        if (s_sheets.TryGetValue(name, out CueSheet? loaded))
            return loaded;
        try
        {
            CueSheetDefinition definition = AudioContentReader.ReadCueSheet(File.ReadAllBytes(Resolve(cueFilePath)));
            WaveBank bank = string.IsNullOrEmpty(waveFilePath) ? WaveBank.Empty : WaveBank.Read(File.ReadAllBytes(Resolve(waveFilePath)));
            CueSheet sheet = CueSheet.Load(name, definition, bank);
            s_sheets.Add(name, sheet);
            return sheet;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioFormatException)
        {
            EngineLog.Error($"Cue sheet \"{name}\" was not loaded ({cueFilePath}, {waveFilePath}): {e.Message}");
            return null;
        }
    }

    public static CueSheet? GetCueSheet(string name) => s_sheets.GetValueOrDefault(name);

    /// <summary>Stops every playback of the sheet and frees it.</summary>
    public static void RemoveCueSheet(string name)
    {
        if (!s_sheets.Remove(name, out CueSheet? sheet))
            return;
        foreach (Playback playback in s_playbacks.ToArray())
        {
            if (playback.SheetName == name)
                Drop(playback);
        }
        sheet.Release();
    }

    public static bool SetCategoryControl(string category, string control, float value)
    {
        if (s_categories.TryGetValue(category, out MixerCategory? mixer) && mixer.TrySetControl(control, value))
            return true;
        EngineLog.Warning($"The sound project has no control \"{control}\" in category \"{category}\".");
        return false;
    }

    /// <summary>The category's control value; 0 for a category or control the project lacks.</summary>
    public static float GetCategoryControl(string category, string control) =>
        s_categories.TryGetValue(category, out MixerCategory? mixer) ? mixer.GetControl(control) : 0f;

    /// <summary>The levels of a bus of the project ("MasterOut" always exists); null for an unknown bus.</summary>
    public static BusLevels? GetBusLevels(string busName) => s_buses.GetValueOrDefault(busName);

    internal static Playback? Start(AudioSource source, string sheetName, string cueName)
    {
        if (!s_sheets.TryGetValue(sheetName, out CueSheet? sheet))
        {
            EngineLog.Error($"Cue \"{cueName}\" was not played: cue sheet \"{sheetName}\" is not loaded.");
            return null;
        }
        Cue? cue = sheet.FindCue(cueName);
        if (cue is null)
        {
            EngineLog.Error($"Cue sheet \"{sheetName}\" has no cue \"{cueName}\".");
            return null;
        }
        RunStopActions(cue.Definition);
        EnforceCueLimit(cue.Category);
        var playback = new Playback(++s_lastPlaybackId, source, sheetName, cue);
        s_playbacks.Add(playback);
        return playback;
    }

    internal static void Update(float deltaSeconds)
    {
        s_clock += deltaSeconds;
        foreach (BusLevels bus in s_buses.Values)
            bus.BeginFrame();
        s_events.Clear();
        foreach (Playback playback in s_playbacks.ToArray())
        {
            playback.Advance(deltaSeconds, s_events);
            if (playback.Status == PlaybackStatus.Removed)
            {
                Drop(playback);
                continue;
            }
            float volume = EffectiveVolume(playback);
            Measure(playback, volume);
            if (s_deviceOpen)
                SyncVoices(playback, volume);
        }
        foreach (BusLevels bus in s_buses.Values)
            bus.EndFrame(s_clock);
        RaiseEvents();
    }

    internal static void Reset()
    {
        foreach (Playback playback in s_playbacks.ToArray())
            Drop(playback);
        foreach (CueSheet sheet in s_sheets.Values)
            sheet.Release();
        s_sheets.Clear();
        ResetMixer();
        s_events.Clear();
        SequencerEventReceived = null;
        InGamePreview = false;
        ProjectPath = string.Empty;
        s_lastPlaybackId = 0;
        s_clock = 0;
        CloseDevice();
    }

    /// <summary>Closes the device; what plays goes on silently.</summary>
    internal static void CloseDevice()
    {
        if (!s_deviceOpen)
            return;
        foreach (RaylibVoice?[] voices in s_voices.Values)
        {
            foreach (RaylibVoice? voice in voices)
                voice?.Dispose();
        }
        s_voices.Clear();
        Raylib.CloseAudioDevice();
        s_deviceOpen = false;
    }

    private static void ResetMixer()
    {
        s_categories.Clear();
        s_buses.Clear();
        s_buses[BusDefinition.MasterBusName] = new BusLevels(BusDefinition.MasterBusName, 2);
    }

    private static string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(AppFolders.Package, path);

    private static void RunStopActions(CueDefinition cue)
    {
        List<string> categories = cue.StopCategories ?? new();
        List<string> cues = cue.StopCues ?? new();
        if (categories.Count == 0 && cues.Count == 0)
            return;
        foreach (Playback playback in s_playbacks)
        {
            if (categories.Contains(playback.Cue.Category) || cues.Contains(playback.CueName))
                playback.Stop();
        }
    }

    private static void EnforceCueLimit(string category)
    {
        if (!s_categories.TryGetValue(category, out MixerCategory? mixer) || mixer.Definition.CueLimit <= 0)
            return;
        var live = s_playbacks.Where(p => p.Status != PlaybackStatus.Removed && p.Cue.Category == category).ToList();
        for (int i = 0; i <= live.Count - mixer.Definition.CueLimit; i++)
            live[i].Stop();
    }

    private static float EffectiveVolume(Playback playback)
    {
        float volume = playback.Source.Volume * playback.Cue.Definition.Volume;
        if (s_categories.TryGetValue(playback.Cue.Category, out MixerCategory? category))
            volume *= category.Factor() * category.SourceFactor(playback.Source.Controls);
        return volume;
    }

    private static BusLevels BusOf(Playback playback) =>
        s_categories.TryGetValue(playback.Cue.Category, out MixerCategory? category) && s_buses.TryGetValue(category.Bus, out BusLevels? bus)
            ? bus
            : s_buses[BusDefinition.MasterBusName];

    /// <summary>Adds the peaks of the samples this playback played in the step to its bus.</summary>
    private static void Measure(Playback playback, float volume)
    {
        if (playback.Played.Count == 0 || volume <= 0f)
            return;
        BusLevels bus = BusOf(playback);
        Cue cue = playback.Cue;
        for (int i = 0; i < cue.Clips.Count; i++)
        {
            DecodedWave wave = cue.ClipWaves[i];
            double clipStart = cue.Clips[i].StartMs / 1000d;
            float gain = volume * cue.Clips[i].Volume;
            foreach ((double from, double to) in playback.Played)
            {
                double a = Math.Max(from, clipStart) - clipStart;
                double b = Math.Min(to, clipStart + wave.Duration) - clipStart;
                if (b <= a)
                    continue;
                for (int c = 0; c < bus.Channels; c++)
                    bus.AddPeak(c, wave.Peak(a, b, c) * gain);
            }
        }
    }

    /// <summary>Keeps one device voice per clip that is audible at the playback's position, aligned after jumps.</summary>
    private static void SyncVoices(Playback playback, float volume)
    {
        Cue cue = playback.Cue;
        if (!s_voices.TryGetValue(playback, out RaylibVoice?[]? voices))
            s_voices[playback] = voices = new RaylibVoice?[cue.Clips.Count];
        for (int i = 0; i < voices.Length; i++)
        {
            double offset = playback.Position - cue.Clips[i].StartMs / 1000d;
            bool audible = playback.Status == PlaybackStatus.Playing && offset >= 0 && offset < cue.ClipWaves[i].Duration;
            if (!audible)
            {
                voices[i]?.Dispose();
                voices[i] = null;
                continue;
            }
            if (voices[i] is null)
            {
                voices[i] = RaylibVoice.Open(cue.ClipWaves[i]);
                voices[i]?.Seek(offset);
            }
            else if (playback.Jumped)
                voices[i]!.Seek(offset);
            voices[i]?.SetVolume(volume * cue.Clips[i].Volume);
            voices[i]?.Pump();
        }
    }

    private static void Drop(Playback playback)
    {
        playback.Stop();
        s_playbacks.Remove(playback);
        playback.Source.Forget(playback);
        if (s_voices.Remove(playback, out RaylibVoice?[]? voices))
        {
            foreach (RaylibVoice? voice in voices)
                voice?.Dispose();
        }
    }

    private static void RaiseEvents()
    {
        if (s_events.Count == 0)
            return;
        SequencerEvent[] events = s_events.ToArray();
        s_events.Clear();
        foreach (SequencerEvent e in events)
        {
            Listeners.Raise(SequencerEventReceived, e, $"sequencer event \"{e.Tag}\" of cue \"{e.CueName}\"");
        }
    }
}
