namespace Engine.Audio;

/// <summary>
/// Levels of one bus, per channel, measured from the samples played in the last frame (0 when nothing played):
/// the peak, and the peak hold, which keeps the highest peak for <see cref="HoldSeconds"/> before it falls.
/// </summary>
public sealed class BusLevels
{
    public const float HoldSeconds = 1f;

    private readonly float[] m_peaks;
    private readonly float[] m_holds;
    private readonly double[] m_holdTimes;

    internal BusLevels(string name, int channels)
    {
        Name = name;
        m_peaks = new float[channels];
        m_holds = new float[channels];
        m_holdTimes = new double[channels];
    }

    public string Name { get; }

    public int Channels => m_peaks.Length;

    public IReadOnlyList<float> PeakLevels => m_peaks;

    public IReadOnlyList<float> PeakHoldLevels => m_holds;

    internal void BeginFrame() => Array.Clear(m_peaks);

    internal void AddPeak(int channel, float level) => m_peaks[channel] = MathF.Max(m_peaks[channel], level);

    internal void EndFrame(double now)
    {
        for (int c = 0; c < m_peaks.Length; c++)
        {
            if (m_peaks[c] >= m_holds[c] || now - m_holdTimes[c] > HoldSeconds)
            {
                m_holds[c] = m_peaks[c];
                m_holdTimes[c] = now;
            }
        }
    }
}
