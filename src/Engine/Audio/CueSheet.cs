namespace Engine.Audio;

/// <summary>A loaded cue sheet: its cues, and the decoded waves they play, kept until the sheet is removed.</summary>
public sealed class CueSheet
{
    private readonly Dictionary<string, Cue> m_cues;
    private readonly List<DecodedWave> m_waves;

    private CueSheet(string name, Dictionary<string, Cue> cues, List<DecodedWave> waves)
    {
        Name = name;
        m_cues = cues;
        m_waves = waves;
    }

    public string Name { get; }

    public IReadOnlyCollection<string> CueNames => m_cues.Keys;

    public bool HasCue(string cueName) => m_cues.ContainsKey(cueName);

    internal Cue? FindCue(string cueName) => m_cues.GetValueOrDefault(cueName);

    /// <summary>Builds a sheet from its two files; every wave a clip names must be in the wave file.</summary>
    internal static CueSheet Load(string name, CueSheetDefinition definition, WaveBank bank)
    {
        var decoded = new Dictionary<string, DecodedWave>(StringComparer.Ordinal);
        var cues = new Dictionary<string, Cue>(StringComparer.Ordinal);
        try
        {
            foreach (CueDefinition cue in definition.Cues ?? new())
            {
                var clipWaves = new List<DecodedWave>();
                foreach (ClipDefinition clip in cue.Clips ?? new())
                {
                    if (!decoded.TryGetValue(clip.Wave, out DecodedWave? wave))
                    {
                        if (!bank.TryGet(clip.Wave, out WaveCodec codec, out byte[] data))
                            throw new AudioFormatException($"Cue \"{cue.Name}\" plays wave \"{clip.Wave}\", which the wave file of sheet \"{name}\" does not hold.");
                        wave = DecodedWave.Decode(clip.Wave, codec, data);
                        decoded.Add(clip.Wave, wave);
                    }
                    clipWaves.Add(wave);
                }
                cues.Add(cue.Name, new Cue(cue, clipWaves));
            }
        }
        catch
        {
            foreach (DecodedWave wave in decoded.Values)
                wave.Dispose();
            throw;
        }
        return new CueSheet(name, cues, decoded.Values.ToList());
    }

    /// <summary>Frees the waves; the engine calls it once no playback of the sheet is left.</summary>
    internal void Release()
    {
        foreach (DecodedWave wave in m_waves)
            wave.Dispose();
    }
}
