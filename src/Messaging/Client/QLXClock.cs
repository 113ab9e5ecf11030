namespace com.zovn.qlx;

/// <summary>
/// The wall clock the messaging client reads (milliseconds since 1970-01-01 UTC): login budgets, ping
/// ages, the duplicate filter and message ids. Tests replace it to step time by hand.
/// </summary>
public static class QLXClock
{
    private static Func<long> source = ClientEngine.GetCurrentMilliseconds;

    public static Func<long> Milliseconds
    {
        get => Volatile.Read(ref source);
        set => Volatile.Write(ref source, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static long Seconds() => Milliseconds() / 1000;
}
