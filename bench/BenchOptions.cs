namespace Bench;

/// <summary>What every benchmark is given: whether to run the short form (the whole set under a minute).</summary>
public sealed record BenchOptions(bool Quick)
{
    public int Rounds => Quick ? 7 : 21;

    public TimeSpan RoundTime => Quick ? TimeSpan.FromMilliseconds(60) : TimeSpan.FromMilliseconds(150);
}
