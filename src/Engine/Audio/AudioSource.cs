using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays cues of loaded sheets. Its volume and its own control values scale everything it plays; its status sums
/// up its playbacks. Destroying the source stops what it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<Playback> m_playbacks = new();
    private readonly Dictionary<string, float> m_controls = new(StringComparer.Ordinal);
    private float m_volume = 1f;
    private bool m_endedByItself;

    public float Volume
    {
        get => m_volume;
        set => m_volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Positions sound in 3D from the node; this mixer plays everything flat, the switch is kept for callers.</summary>
    public bool Use3DPositioning { get; set; } = true;

    /// <summary>Asks for the platform's low-latency voices; the desktop mixer has one kind of voice, the switch is kept for callers.</summary>
    public bool UseLowLatencyVoices { get; set; }

    public IReadOnlyList<Playback> Playbacks => m_playbacks;

    public IReadOnlyDictionary<string, float> Controls => m_controls;

    public AudioSourceStatus Status
    {
        get
        {
            bool anyPlaying = false;
            foreach (Playback playback in m_playbacks)
            {
                if (playback.Status == PlaybackStatus.Prep)
                    return AudioSourceStatus.Prep;
                anyPlaying |= playback.Status == PlaybackStatus.Playing;
            }
            if (anyPlaying)
                return AudioSourceStatus.Playing;
            return m_endedByItself ? AudioSourceStatus.PlayEnd : AudioSourceStatus.Stop;
        }
    }

    /// <summary>Starts a cue of a loaded sheet; null (and logged) when the sheet or the cue is unknown.</summary>
    public Playback? Play(string sheetName, string cueName)
    {
        ArgumentNullException.ThrowIfNull(sheetName);
        ArgumentNullException.ThrowIfNull(cueName);
        ThrowIfDestroyed();
        Playback? playback = AudioEngine.Start(this, sheetName, cueName);
        if (playback is not null)
        {
            m_playbacks.Add(playback);
            m_endedByItself = false;
        }
        return playback;
    }

    /// <summary>Stops every playback of this source.</summary>
    public void Stop()
    {
        foreach (Playback playback in m_playbacks)
            playback.Stop();
        m_playbacks.Clear();
        m_endedByItself = false;
    }

    /// <summary>Sets a named control for what this source plays; it acts on cues whose category has that control.</summary>
    public void SetControl(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_controls[name] = value;
    }

    public float GetControl(string name, float fallback = 1f) => m_controls.GetValueOrDefault(name, fallback);

    internal void Forget(Playback playback)
    {
        if (m_playbacks.Remove(playback) && playback.EndedByItself && m_playbacks.Count == 0)
            m_endedByItself = true;
    }

    protected override void OnDestroy() => Stop();
}
