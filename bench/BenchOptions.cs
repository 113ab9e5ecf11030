namespace Veltrane.Bench;

/// <summary>How long to measure: quick mode keeps every benchmark well under a minute.</summary>
public sealed record BenchOptions(bool Quick)
{
    public TimeSpan WarmUp => Quick ? TimeSpan.FromMilliseconds(400) : TimeSpan.FromSeconds(1.5);
    public TimeSpan TargetPerSample => Quick ? TimeSpan.FromMilliseconds(40) : TimeSpan.FromMilliseconds(150);
    public int Samples => Quick ? 9 : 21;
}
