/*
 * Writes a 44-byte WAV header for 16-bit PCM and then samples that switch between one level and
 * its negative, so the peak equals the amplitude asked for.
 */
namespace Engine.Tests.Audio;

/// <summary>Small PCM WAV files made in memory: a constant-amplitude square wave is easy to measure.</summary>
public static class TestWaves
{
    public static byte[] Square(double seconds, float amplitude = 0.5f, int sampleRate = 8000, int channels = 1)
    {
        int frames = (int)(seconds * sampleRate);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        int dataBytes = frames * channels * 2;
        writer.Write("RIFF"u8);
        // The RIFF size leaves out the first eight bytes: 44 - 8 = 36, plus the samples.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        // An amplitude of 0.5 becomes 16383, as the cast drops the fraction.
        short level = (short)(amplitude * short.MaxValue);
        // The sign flips every 20 frames, the same in each channel. A full wave is 40 frames, 200
        // Hz at the default 8000.
        for (int i = 0; i < frames; i++)
        {
            for (int c = 0; c < channels; c++)
                writer.Write(i / 20 % 2 == 0 ? level : (short)-level);
        }
        writer.Flush();
        return stream.ToArray();
    }
}
