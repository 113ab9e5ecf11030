using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// One wave of a loaded sheet: its encoded bytes (streamed to the device when there is one) and its samples as
/// floats, interleaved by channel, from which durations and bus levels are measured whether or not a device plays.
/// </summary>
internal sealed unsafe class DecodedWave : IDisposable
{
    private readonly byte[] m_encoded;
    private byte* m_native;

    private DecodedWave(string name, WaveCodec codec, byte[] encoded, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Codec = codec;
        m_encoded = encoded;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public WaveCodec Codec { get; }

    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public int FrameCount => Samples.Length / Channels;

    public double Duration => (double)FrameCount / SampleRate;

    public string FileType => Codec == WaveCodec.Wav ? ".wav" : ".ogg";

    public int EncodedLength => m_encoded.Length;

    public static DecodedWave Decode(string name, WaveCodec codec, byte[] encoded)
    {
        string fileType = codec == WaveCodec.Wav ? ".wav" : ".ogg";
        Wave wave = Raylib.LoadWaveFromMemory(fileType, encoded);
        try
        {
            if (wave.Data is null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                throw new AudioFormatException($"Wave \"{name}\" could not be decoded as {fileType[1..].ToUpperInvariant()}.");
            int channels = (int)wave.Channels;
            long count = (long)wave.SampleCount * channels;
            float* source = Raylib.LoadWaveSamples(wave);
            try
            {
                var samples = new float[count];
                new ReadOnlySpan<float>(source, (int)count).CopyTo(samples);
                return new DecodedWave(name, codec, encoded, samples, channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(source);
            }
        }
        finally
        {
            if (wave.Data is not null)
                Raylib.UnloadWave(wave);
        }
    }

    /// <summary>Encoded bytes at a fixed native address, for the device's stream reader that keeps pointing at them.</summary>
    public byte* NativeData()
    {
        if (m_native is null)
        {
            m_native = (byte*)NativeMemory.Alloc((nuint)m_encoded.Length);
            m_encoded.CopyTo(new Span<byte>(m_native, m_encoded.Length));
        }
        return m_native;
    }

    /// <summary>The largest absolute sample of <paramref name="channel"/> between two times of the wave, in seconds.</summary>
    public float Peak(double from, double to, int channel)
    {
        int first = (int)Math.Clamp(from * SampleRate, 0, FrameCount);
        int last = (int)Math.Clamp(to * SampleRate, 0, FrameCount);
        int c = channel % Channels;
        float peak = 0f;
        for (int frame = first; frame < last; frame++)
            peak = MathF.Max(peak, MathF.Abs(Samples[frame * Channels + c]));
        return peak;
    }

    public void Dispose()
    {
        if (m_native is null)
            return;
        NativeMemory.Free(m_native);
        m_native = null;
    }
}
