namespace com.zovn.msgpack;

/// <summary>
/// Key equality for the hash index of a <see cref="PayloadMap"/>: keys are equal as
/// <see cref="object.Equals(object)"/> says, but their hash is mixed with the process's random seed.
/// The runtime folds a 64-bit value's halves into its hash, so a peer could send thousands of distinct
/// keys (such as <c>(i &lt;&lt; 32) | i</c>) that all hash alike, or pick small integers that share a bucket,
/// and make every lookup walk them all. Mixing all 64 bits with a seed the peer cannot know keeps each
/// lookup cheap whatever keys arrive. Texts already hash with a per-process seed.
/// </summary>
internal sealed class SeededKeyComparer : IEqualityComparer<object>
{
    public static readonly SeededKeyComparer Instance = new();

    private SeededKeyComparer()
    {
    }

    public new bool Equals(object? x, object? y) => ReferenceEquals(x, y) || (x is not null && x.Equals(y));

    public int GetHashCode(object key) => key switch
    {
        string text => text.GetHashCode(),
        long value => Mix(value),
        ulong value => Mix((long)value),
        double value => Mix(Bits(value)),
        DateTime value => Mix(value.Ticks),
        _ => HashCode.Combine(key.GetHashCode()),
    };

    private static int Mix(long value) => HashCode.Combine((int)value, (int)(value >> 32));

    // Values that Equals holds equal must hash alike: both zeros, and every NaN.
    private static long Bits(double value) =>
        value == 0 ? 0 : double.IsNaN(value) ? BitConverter.DoubleToInt64Bits(double.NaN) : BitConverter.DoubleToInt64Bits(value);
}
