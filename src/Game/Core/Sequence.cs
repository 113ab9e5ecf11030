namespace Veltrane.GameFramework;

/// <summary>An arithmetic counter: each <see cref="Next"/> adds the step.</summary>
public sealed class Sequence(int start, int step)
{
    private int m_iCurrent = start;

    public int Next() => m_iCurrent += step;

    public int Current() => m_iCurrent;
}
