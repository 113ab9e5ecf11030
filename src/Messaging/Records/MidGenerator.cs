namespace com.zovn.qlx;

/// <summary>Client-side message ids: the millisecond shifted left by 16 bits, with a 16-bit counter below it.</summary>
public static class MidGenerator
{
    private static readonly object locker = new();
    private static ushort order;

    public static long Gen() => Gen(QLXClock.Milliseconds());

    internal static long Gen(long milliseconds)
    {
        lock (locker)
        {
            order = unchecked((ushort)(order + 1));
            return (milliseconds << 16) | order;
        }
    }

    internal static void ResetForTests()
    {
        lock (locker)
            order = 0;
    }
}
