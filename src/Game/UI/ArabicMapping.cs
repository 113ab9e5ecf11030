namespace Veltrane.GameFramework;

/// <summary>One entry of the Arabic letter table: a letter and its isolated presentation form.</summary>
public sealed record ArabicMapping(int from, int to);
