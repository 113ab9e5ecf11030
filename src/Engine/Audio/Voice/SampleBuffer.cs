namespace Engine.Audio;

/// <summary>
/// Recorded samples in memory: a fixed number of sample frames of interleaved floats in -1..1, with the
/// channel count and the rate they were taken at. The microphone writes into it from its capture thread
/// while readers copy out, so both go through the buffer's lock.
/// </summary>
public sealed class SampleBuffer
{
    private readonly object m_lock = new();
    private readonly float[] m_data;

    public SampleBuffer(int samples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        m_data = new float[(long)samples * channels];
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Copies values from <paramref name="offsetSamples"/> on into the destination, as many as fit.</summary>
    public void GetData(Span<float> destination, int offsetSamples)
    {
        lock (m_lock)
        {
            ReadOnlySpan<float> source = Slice(offsetSamples, destination.Length);
            source.CopyTo(destination);
        }
    }

    /// <summary>Writes values from <paramref name="offsetSamples"/> on; what runs past the end is dropped.</summary>
    public void SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        lock (m_lock)
        {
            Span<float> target = Slice(offsetSamples, source.Length);
            source[..target.Length].CopyTo(target);
        }
    }

    private Span<float> Slice(int offsetSamples, int values)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        long start = Math.Min((long)offsetSamples * Channels, m_data.Length);
        int count = (int)Math.Min(values, m_data.Length - start);
        return m_data.AsSpan((int)start, count);
    }
}
