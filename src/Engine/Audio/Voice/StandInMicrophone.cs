/*
 * Turns a text description into an input device whose samples are computed on demand. Parse checks
 * the description and builds a signal factory, Open binds that factory to the capture rate, and
 * the resulting stream evaluates the signal by sample index while a stopwatch decides how many
 * samples are due. A WAV file is read and mixed once, in Parse, so an unreadable one fails there
 * and not during a recording.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Engine.Audio;

/// <summary>
/// One stand-in input device for machines without a microphone, named by its description:
/// "sine:HZ" (a tone at half scale) or "file:PATH" (a 16-bit PCM WAV, mixed to mono, fed at its own
/// pace and followed by silence). Samples arrive in real time, as from a device.
/// </summary>
internal sealed class StandInMicrophone : IMicrophoneBackend
{
    private const int TickMilliseconds = 20;

    private readonly string m_name;
    /// <summary>
    /// Takes the capture rate and returns a function from sample index to value, so one parsed
    /// description serves whatever rate Open is given.
    /// </summary>
    private readonly Func<int, Func<long, float>> m_signal;

    private StandInMicrophone(string name, Func<int, Func<long, float>> signal)
    {
        m_name = name;
        m_signal = signal;
    }

    /// <summary>The stand-in a "--microphone" value describes; the error names what is wrong.</summary>
    public static StandInMicrophone Parse(string description)
    {
        ArgumentNullException.ThrowIfNull(description);
        if (description.StartsWith("sine:", StringComparison.Ordinal))
        {
            // The negated range test also rejects NaN, because NaN > 0 is false.
            if (!double.TryParse(description.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out double hertz)
                || !(hertz > 0 && hertz < 100_000))
                throw new ArgumentException("--microphone sine:HZ needs a frequency above 0, not \"" + description[5..] + "\"");
            return new StandInMicrophone(description, rate => sample => 0.5f * MathF.Sin((float)(2 * Math.PI * hertz * sample / rate)));
        }
        if (description.StartsWith("file:", StringComparison.Ordinal))
        {
            string path = description[5..];
            float[] mono = ReadMono(path, out int fileRate);
            return new StandInMicrophone(description, rate => sample =>
            {
                // Picks a file sample by index scaling, without interpolation: a 48000 Hz file
                // captured at 16000 Hz gives file sample 300 for sample 100, while an 8000 Hz file
                // repeats each sample twice.
                long at = sample * fileRate / rate;
                return at < mono.Length ? mono[at] : 0f;
            });
        }
        throw new ArgumentException("--microphone takes file:PATH or sine:HZ, not \"" + description + "\"");
    }

    public IReadOnlyList<string> Devices() => [m_name];

    /// <summary>
    /// Each opened stream has its own clock and count, so the signal starts again from sample 0.
    /// </summary>
    public ICaptureStream? Open(string device, int frequency) =>
        device == m_name ? new PacedCapture(m_signal(frequency), frequency) : null;

    private static float[] ReadMono(string path, out int rate)
    {
        byte[] wav;
        try
        {
            wav = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("--microphone file: cannot read \"" + path + "\": " + e.Message);
        }
        if (!PcmWav.TryReadFormat(wav, out int channels, out rate) || !PcmWav.TryFindData(wav, out int data))
            throw new ArgumentException("--microphone file: \"" + path + "\" is not a 16-bit PCM WAV file");
        // Integer division drops an incomplete last frame: 10 data bytes in stereo make 2 frames.
        int frames = (wav.Length - data) / (2 * channels);
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            // Averaging the channels, not just adding them, keeps the mix within -1..1.
            float sum = 0;
            for (int c = 0; c < channels; c++)
                sum += BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(data + (f * channels + c) * 2)) / 32768f;
            mono[f] = sum / channels;
        }
        return mono;
    }

    private sealed class PacedCapture(Func<long, float> signal, int frequency) : ICaptureStream
    {
        private readonly Stopwatch m_clock = Stopwatch.StartNew();
        private long m_produced;

        public int Read(Span<float> destination)
        {
            long due;
            // Due is what the elapsed time calls for less what was already handed out; at 16000 Hz
            // a 20 ms sleep makes about 320 samples due.
            while ((due = m_clock.ElapsedTicks * frequency / Stopwatch.Frequency - m_produced) <= 0)
                Thread.Sleep(TickMilliseconds);
            // Samples that do not fit stay due, so a slow reader catches up on its next calls
            // without sleeping.
            int count = (int)Math.Min(due, destination.Length);
            for (int i = 0; i < count; i++)
                destination[i] = signal(m_produced + i);
            m_produced += count;
            return count;
        }

        public void Dispose()
        {
        }
    }
}
