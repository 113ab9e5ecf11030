using Engine.Audio;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Plays its cues on its own source while its node is active; stops the source when the node goes inactive.</summary>
public sealed class SoundItem : Behaviour
{
    public List<string> CueNames = new();

    private AudioSource? m_source;

    public void Play(string name) => SoundModule.Instance?.Play(Source(), name);

    public void Play(string[] names)
    {
        foreach (string name in names ?? Array.Empty<string>())
            Play(name);
    }

    public void Stop()
    {
        if (IsAlive(m_source))
            m_source!.Stop();
    }

    protected override void OnEnable()
    {
        foreach (string name in CueNames ?? new())
            Play(name);
    }

    protected override void OnDisable() => Stop();

    private AudioSource Source()
    {
        if (!IsAlive(m_source))
            m_source = GetBehaviour<AudioSource>() ?? AddBehaviour<AudioSource>();
        return m_source!;
    }
}
