using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>
/// The separable subsurface-scattering kernel: samples spread over [-range, range] (denser near the centre), each
/// weighted by a diffusion profile that is a sum of five Gaussians, normalised per channel and blended with the
/// unblurred centre by the scattering strength. Entry 0 is the centre sample; x, y, z are the channel weights and w
/// the sample's offset.
/// </summary>
public static class SubsurfaceKernel
{
    private static readonly (float Weight, float Variance)[] s_profile =
    [
        (0.1f, 0.0484f), (0.118f, 0.187f), (0.113f, 0.567f), (0.358f, 1.99f), (0.078f, 7.41f),
    ];

    /// <summary>Fills the first <paramref name="nSamples"/> entries of <paramref name="kernel"/>.</summary>
    public static void Calculate(Span<Vector4> kernel, int nSamples, Vector3 strength, Vector3 falloff)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(nSamples, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(kernel.Length, nSamples);
        var samples = kernel[..nSamples];
        float range = nSamples > 20 ? 3f : 2f;
        for (int i = 0; i < nSamples; i++)
        {
            float o = -range + i * 2f * range / (nSamples - 1);
            float sign = o < 0f ? -1f : 1f;
            samples[i] = new Vector4(0f, 0f, 0f, range * sign * o * o / (range * range));
        }

        // Each sample stands for the area half-way to its neighbours.
        Span<float> offsets = stackalloc float[nSamples];
        for (int i = 0; i < nSamples; i++) offsets[i] = samples[i].W;
        for (int i = 0; i < nSamples; i++)
        {
            float left = i > 0 ? MathF.Abs(offsets[i] - offsets[i - 1]) : 0f;
            float right = i < nSamples - 1 ? MathF.Abs(offsets[i] - offsets[i + 1]) : 0f;
            float area = (left + right) / 2f;
            var p = Profile(offsets[i], falloff);
            samples[i] = new Vector4(area * p, offsets[i]);
        }

        // The centre sample goes first, where the shader reads it as the unblurred pixel.
        int centre = nSamples / 2;
        var middle = samples[centre];
        for (int i = centre; i > 0; i--) samples[i] = samples[i - 1];
        samples[0] = middle;

        var sum = Vector3.Zero;
        foreach (var sample in samples) sum += new Vector3(sample.X, sample.Y, sample.Z);
        for (int i = 0; i < nSamples; i++)
        {
            var weights = new Vector3(samples[i].X, samples[i].Y, samples[i].Z) / sum;
            weights = i == 0 ? Vector3.One - strength + strength * weights : weights * strength;
            samples[i] = new Vector4(weights, samples[i].W);
        }
    }

    /// <summary>The diffusion profile at distance <paramref name="r"/>, per channel of the falloff.</summary>
    public static Vector3 Profile(float r, Vector3 falloff)
    {
        var sum = Vector3.Zero;
        foreach (var (weight, variance) in s_profile) sum += weight * Gaussian(variance, r, falloff);
        return sum;
    }

    /// <summary>A normalised Gaussian of <paramref name="variance"/> at <paramref name="r"/> scaled per channel by the falloff.</summary>
    public static Vector3 Gaussian(float variance, float r, Vector3 falloff) => new(
        Channel(variance, r, falloff.X),
        Channel(variance, r, falloff.Y),
        Channel(variance, r, falloff.Z));

    /// <summary>
    /// A colour's red, green and blue as a unit vector: the direction of scattering per channel. Black gives zero
    /// (no scattering) rather than the NaN a plain division would.
    /// </summary>
    public static Vector3 Direction(Engine.Mathematics.Color color)
    {
        var rgb = new Vector3(color.R, color.G, color.B);
        float length = rgb.Length();
        return length > 0f ? rgb / length : Vector3.Zero;
    }

    private static float Channel(float variance, float r, float falloff)
    {
        float rr = r / (falloff + 0.001f);
        return MathF.Exp(-(rr * rr) / (2f * variance)) / (6.28f * variance);
    }
}
