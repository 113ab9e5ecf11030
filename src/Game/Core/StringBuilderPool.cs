using System.Text;

namespace Veltrane.GameFramework;

/// <summary>
/// The process-wide pool of text builders behind the "Get, append, Return" idiom. The log, background jobs
/// and checksum checks format text off the main thread too, so every access goes through one lock.
/// </summary>
public static class StringBuilderPool
{
    private static readonly object s_lock = new();
    private static readonly ObjectPool<StringBuilder> s_strBuilder = new(null, builder => builder.Length = 0);

    /// <summary>An empty builder whose capacity is at least <paramref name="length"/>.</summary>
    public static StringBuilder Get(int length)
    {
        StringBuilder builder;
        lock (s_lock)
            builder = s_strBuilder.Get();
        if (builder.Capacity < length)
            builder.Capacity = length;
        return builder;
    }

    /// <summary>A builder holding <paramref name="text"/>.</summary>
    public static StringBuilder Get(string text) => Get(text.Length).Append(text);

    public static void Release(StringBuilder builder)
    {
        lock (s_lock)
            s_strBuilder.Release(builder);
    }

    /// <summary>The builder's text; the builder goes back to the pool.</summary>
    public static string ReleaseAndToStr(StringBuilder builder)
    {
        string text = builder.ToString();
        Release(builder);
        return text;
    }
}
