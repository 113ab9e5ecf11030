using System.Buffers.Binary;
using Engine.Audio;

namespace Messaging.Tests.Support;

/// <summary>Test signals and measures on 16-bit PCM.</summary>
public static class Signals
{
    /// <summary>A mix of two tones, loud enough for a speech codec to keep.</summary>
    public static short[] Speechlike(int samples, int rate = 16000)
    {
        var pcm = new short[samples];
        for (int i = 0; i < samples; i++)
        {
            double t = (double)i / rate;
            pcm[i] = (short)(9000 * Math.Sin(2 * Math.PI * 330 * t) + 5000 * Math.Sin(2 * Math.PI * 1250 * t) * Math.Sin(2 * Math.PI * 3 * t));
        }
        return pcm;
    }

    public static byte[] Wav(short[] pcm, int rate = 16000)
    {
        byte[] wav = PcmWav.Create(pcm.Length, 1, rate);
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(PcmWav.HeaderLength + i * 2), pcm[i]);
        return wav;
    }

    public static short[] Samples(byte[] wav)
    {
        Assert.True(PcmWav.TryFindData(wav, out int data));
        var pcm = new short[(wav.Length - data) / 2];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(data + i * 2));
        return pcm;
    }

    /// <summary>Signal-to-noise ratio of a decoded signal against the original, in dB, at the lag (codec delay) that fits best.</summary>
    public static double Snr(short[] original, short[] decoded)
    {
        double best = double.NegativeInfinity;
        for (int lag = 0; lag < 200; lag++)
        {
            double signal = 0, noise = 0;
            for (int i = 400; i + lag < decoded.Length && i < original.Length; i++)
            {
                signal += (double)original[i] * original[i];
                double d = decoded[i + lag] - original[i];
                noise += d * d;
            }
            best = Math.Max(best, 10 * Math.Log10(signal / Math.Max(noise, 1)));
        }
        return best;
    }
}
