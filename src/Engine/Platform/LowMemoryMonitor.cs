namespace Engine.Platform;

/// <summary>
/// The desktop stand-in for the phone's low-memory notice: once a second, the garbage collector's view of the
/// machine's memory load is compared with its high-load threshold. Edge-triggered, so a lasting shortage
/// raises one notice until the load falls again.
/// </summary>
public sealed class LowMemoryMonitor
{
    private const double CheckIntervalSeconds = 1d;

    private double m_nextCheck;
    private bool m_wasLow;

    /// <summary>True when a notice should be raised now.</summary>
    public bool Poll(double now)
    {
        if (now < m_nextCheck)
            return false;
        m_nextCheck = now + CheckIntervalSeconds;
        GCMemoryInfo info = GC.GetGCMemoryInfo();
        bool low = info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
        bool raise = low && !m_wasLow;
        m_wasLow = low;
        return raise;
    }
}
