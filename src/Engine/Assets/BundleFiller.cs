namespace Engine.Assets;

/// <summary>
/// The filler that precedes every bundle file. Its length is derived from the bundle name so
/// that the builder and the loader agree without storing it anywhere.
/// </summary>
public static class BundleFiller
{
    public const int MinLength = 64;
    public const int MaxLength = 255;

    /// <summary>Filler length for a bundle name: 64 to 255, stable across runs and platforms.</summary>
    public static int Length(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return MinLength + (int)(Fnv1a(name) % (MaxLength - MinLength + 1));
    }

    /// <summary>The filler bytes themselves; deterministic so that builds are reproducible.</summary>
    public static byte[] Create(string name)
    {
        var bytes = new byte[Length(name)];
        uint state = Fnv1a(name) | 1;
        for (int i = 0; i < bytes.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            bytes[i] = (byte)state;
        }
        return bytes;
    }

    private static uint Fnv1a(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return hash;
    }
}
