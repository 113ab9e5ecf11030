namespace Veltrane.Bench;

/// <summary>How long to measure: quick mode keeps every benchmark well under a minute.</summary>
public sealed record BenchOptions(bool Quick)
{
    public TimeSpan TargetPerSample => Quick ? TimeSpan.FromMilliseconds(60) : TimeSpan.FromMilliseconds(300);
    public int Samples => Quick ? 5 : 9;
}
