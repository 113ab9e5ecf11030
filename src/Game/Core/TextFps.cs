using System.Globalization;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Shows the frames per second, measured in real time, on the text of its node every <see cref="UpdateInterval"/> seconds.</summary>
public sealed class TextFps : Behaviour
{
    public float UpdateInterval = 0.5f;

    // The first interval runs from start-up, whenever the behaviour starts.
    private float m_lastInterval;
    private int m_frames;
    private int m_fps;
    private Text? text;

    public int Fps => m_fps;

    protected override void Start() => text = Node.GetBehaviour<Text>();

    protected override void Update()
    {
        m_frames++;
        float now = Time.RealtimeSinceStartup;
        if (now <= m_lastInterval + UpdateInterval)
            return;
        m_fps = (int)(m_frames / (now - m_lastInterval));
        m_frames = 0;
        m_lastInterval = now;
        if (IsAlive(text))
            text!.TextValue = m_fps.ToString(CultureInfo.InvariantCulture);
    }
}
