using System.Collections;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Shows a list of atlas sprites on the node's interface image one after another, <see cref="interval"/> seconds apart.</summary>
public sealed class ImageSequence : Behaviour
{
    public bool autoPlay = true;
    public bool repeat = true;
    public string[]? sprites;
    public float interval = 0.2f;
    public int m_index;
    public int m_addval = 1;
    public int m_start;
    public int m_end;
    public bool m_pause;
    [NonSerialized] public Routine? m_co;
    public ImageEx? m_img;

    public void Play()
    {
        if (!Node.ActiveSelf || sprites is not { Length: > 0 })
            return;
        m_start = 0;
        m_index = 0;
        m_pause = false;
        m_end = sprites.Length - 1;
        Stop();
        m_co = StartRoutine(PlaySequence());
    }

    public void Stop()
    {
        if (m_co is null)
            return;
        StopRoutine(m_co);
        m_co = null;
    }

    /// <summary>A paused sequence goes on one frame later per sprite; it does not halt.</summary>
    public void Pause() => m_pause = true;

    public void Resume() => m_pause = false;

    /// <summary>Stops the sequence and takes the new names; nothing restarts it.</summary>
    public void SetSpriteList(string[]? names)
    {
        Stop();
        sprites = names;
    }

    protected override void Awake() => m_img = Node.GetBehaviour<ImageEx>();

    protected override void OnEnable()
    {
        if (autoPlay)
            Play();
    }

    protected override void OnDisable() => Stop();

    // An interval of 0 or less waits one frame per sprite, so a repeating sequence never spins within a frame.
    private IEnumerator PlaySequence()
    {
        while (true)
        {
            int count = sprites?.Length ?? 0;
            if (m_index < 0 || m_index >= count)
            {
                Debuger.LogError(string.Format("PlaySequence Error, index:{0}, sprites count:{1}", m_index, count));
                break;
            }
            if (m_pause)
                yield return null;
            m_img?.SetSpriteName(sprites![m_index]);
            m_index += m_addval;
            if (m_index > m_end)
            {
                if (!repeat)
                    break;
                m_index = m_start;
            }
            yield return interval > 0f ? new WaitForSeconds(interval) : null;
        }
        m_co = null;
    }
}
