using Engine.Assets;

namespace Engine.Animation;

/// <summary>Reads the keys of the content formats: arrays of [time, value...], checked as they are read.</summary>
internal static class Keys
{
    /// <summary>Keys [time, value] as a curve.</summary>
    public static AnimationCurve Curve(float[][]? keys, string what) => new([.. Read(keys, 1, what).Select(k => new Keyframe(k[0], k[1]))]);

    /// <summary>Keys [time, v1 .. vn], checked for their length, finite numbers and time order.</summary>
    public static float[][] Read(float[][]? keys, int values, string what)
    {
        if (keys is null || keys.Length == 0)
            throw new BundleFormatException($"{what}: needs at least one key.");
        float last = float.NegativeInfinity;
        foreach (float[] key in keys)
        {
            if (key is null || key.Length != values + 1 || key.Any(v => !float.IsFinite(v)))
                throw new BundleFormatException($"{what}: a key is [time, {values} value(s)] of finite numbers.");
            if (key[0] < 0f || key[0] < last)
                throw new BundleFormatException($"{what}: key times must be 0 or more and in order.");
            last = key[0];
        }
        return keys;
    }
}
