using System.Buffers.Binary;
using System.Diagnostics;
using com.zovn.qlx;
using Engine.Audio;

namespace Veltrane.Bench.Messaging;

/// <summary>
/// Ten minutes of bench-made 16 kHz speech-like PCM encoded to AMR-WB (mode 8) and decoded back by
/// <see cref="AudioConvert"/>, beside Debian's ffmpeg doing the same jobs with its libvo_amrwbenc and
/// libopencore_amrwb codecs. Both sides read their input file and write their output file: whole-job wall time.
/// </summary>
public static class AmrWbBench
{
    private const double Target = 1.0;

    public static void Run(BenchOptions options)
    {
        if (!FfmpegAvailable())
        {
            Console.WriteLine("bench amrwb: skipped (ffmpeg is not installed)");
            return;
        }
        string folder = Directory.CreateTempSubdirectory("amrwb-bench-").FullName;
        try
        {
            int seconds = options.Quick ? 60 : 600;
            string wav = Path.Combine(folder, "speech.wav");
            string amr = Path.Combine(folder, "speech.amr");
            File.WriteAllBytes(wav, SpeechLike(seconds * AmrWbCodec.SampleRate));
            File.WriteAllBytes(amr, AudioConvert.ConvertToAmrwb(File.ReadAllBytes(wav))!);
            Console.WriteLine("# amrwb: " + seconds + " s of 16 kHz mono PCM, mode 8 (23.85 kbit/s)");

            int rounds = options.Quick ? 3 : 5;
            Compare("amrwb-encode", rounds,
                () => File.WriteAllBytes(Path.Combine(folder, "ours.amr"), AudioConvert.ConvertToAmrwb(File.ReadAllBytes(wav))!),
                () => Ffmpeg("-i", wav, "-c:a", "libvo_amrwbenc", "-b:a", "23850", "-f", "amr", Path.Combine(folder, "ffmpeg.amr")));
            Compare("amrwb-decode", rounds,
                () => File.WriteAllBytes(Path.Combine(folder, "ours.wav"), AudioConvert.ConvertToWav(File.ReadAllBytes(amr))!),
                () => Ffmpeg("-c:a", "libopencore_amrwb", "-i", amr, "-c:a", "pcm_s16le", "-f", "wav", Path.Combine(folder, "ffmpeg.wav")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Compare(string name, int rounds, Action ours, Action theirs)
    {
        ours();
        theirs();
        var oursTimes = new List<double>();
        var theirsTimes = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            oursTimes.Add(Time(ours));
            theirsTimes.Add(Time(theirs));
        }
        oursTimes.Sort();
        theirsTimes.Sort();
        Console.WriteLine(PairedMeasure.Line(name, "s/job", oursTimes[rounds / 2], "ffmpeg", theirsTimes[rounds / 2], Target));
    }

    private static double Time(Action job)
    {
        long start = Stopwatch.GetTimestamp();
        job();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static byte[] SpeechLike(int samples)
    {
        byte[] wav = PcmWav.Create(samples, 1, AmrWbCodec.SampleRate);
        var random = new Random(18);
        for (int i = 0; i < samples; i++)
        {
            double t = (double)i / AmrWbCodec.SampleRate;
            double voiced = Math.Sin(2 * Math.PI * (140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t)) * t);
            double envelope = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 4 * t);
            double value = 8000 * envelope * (voiced + 0.3 * Math.Sin(2 * Math.PI * 1100 * t)) + 300 * (random.NextDouble() - 0.5);
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(PcmWav.HeaderLength + i * 2), (short)Math.Clamp(value, short.MinValue, short.MaxValue));
        }
        return wav;
    }

    private static bool FfmpegAvailable()
    {
        try
        {
            Ffmpeg("-version");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    private static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in (string[])["-hide_banner", "-loglevel", "error", "-y", .. arguments])
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed: " + errors);
    }
}
