/*
 * Times AMR-WB encoding and decoding by AudioConvert against ffmpeg and then against a C program
 * compiled on the spot. Run writes one PCM file and one encoded file to a temporary folder, and
 * the jobs of all sides read those two as input. Compare alternates the sides and prints medians.
 * Without ffmpeg nothing is measured; without a working cc only the ffmpeg comparisons are. The
 * floor is timed only after its encoded stream has matched ours byte for byte.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using com.zovn.qlx;
using Engine.Audio;

namespace Veltrane.Bench.Messaging;

/// <summary>
/// Ten minutes of bench-made 16 kHz speech-like PCM encoded to AMR-WB (mode 8) and decoded back by
/// <see cref="AudioConvert"/>, beside Debian's ffmpeg doing the same jobs with its libvo_amrwbenc and
/// libopencore_amrwb codecs (what a user would pick), and beside a small C loop over the same two libraries,
/// compiled now with the machine's cc, as the floor. Every side reads its input file and writes its output
/// file; ours and the floor are timed around that job alone, ffmpeg as a whole process.
/// </summary>
public static class AmrWbBench
{
    /// <summary>
    /// Ratios of our time to the peer's: 1.0 asks for no slower than ffmpeg, 1.05 allows five
    /// percent over the C loop.
    /// </summary>
    private const double TargetAgainstFfmpeg = 1.0;
    private const double TargetAgainstFloor = 1.05;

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
            // A full run makes 600 s x 16,000 = 9,600,000 samples, about 19 MB of 16-bit PCM.
            File.WriteAllBytes(wav, SpeechLike(seconds * AmrWbCodec.SampleRate));
            // Our own encoder makes the input that every decoder gets, so the decode jobs differ
            // only in the decoder and its surroundings.
            File.WriteAllBytes(amr, AudioConvert.ConvertToAmrwb(File.ReadAllBytes(wav))!);
            Console.WriteLine("# amrwb: " + seconds + " s of 16 kHz mono PCM, mode 8 (23.85 kbit/s)");

            int rounds = options.Quick ? 3 : 5;
            // Reading and writing the files happens inside the timed job, as it does for ffmpeg.
            // The file ours.amr left by these runs is also what the floor's stream is checked
            // against below.
            Func<double> encodeOurs = () => Time(() => File.WriteAllBytes(Path.Combine(folder, "ours.amr"), AudioConvert.ConvertToAmrwb(File.ReadAllBytes(wav))!));
            Func<double> decodeOurs = () => Time(() => File.WriteAllBytes(Path.Combine(folder, "ours.wav"), AudioConvert.ConvertToWav(File.ReadAllBytes(amr))!));
            Compare("amrwb-encode", rounds, encodeOurs, "ffmpeg", TargetAgainstFfmpeg,
                () => Time(() => Ffmpeg("-i", wav, "-c:a", "libvo_amrwbenc", "-b:a", "23850", "-f", "amr", Path.Combine(folder, "ffmpeg.amr"))));
            // For ffmpeg a codec option before -i picks the decoder of the input, and one after it
            // picks the encoder of the output.
            Compare("amrwb-decode", rounds, decodeOurs, "ffmpeg", TargetAgainstFfmpeg,
                () => Time(() => Ffmpeg("-c:a", "libopencore_amrwb", "-i", amr, "-c:a", "pcm_s16le", "-f", "wav", Path.Combine(folder, "ffmpeg.wav"))));

            // Returning here still passes through the finally block, so the folder is deleted; the
            // ffmpeg lines are already printed.
            if (CompileFloor(folder) is not string floor)
                return;
            // Relies on the encode comparison above having written ours.amr. A mismatch throws
            // before any floor timing is printed.
            if (!File.ReadAllBytes(RunFloor(floor, "encode", wav, Path.Combine(folder, "floor.amr")).output).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, "ours.amr"))))
                throw new InvalidOperationException("bench amrwb: the C floor's stream differs from ours; they would not be doing the same work.");
            Compare("amrwb-encode-floor", rounds, encodeOurs, "C loop", TargetAgainstFloor,
                () => RunFloor(floor, "encode", wav, Path.Combine(folder, "floor.amr")).seconds);
            Compare("amrwb-decode-floor", rounds, decodeOurs, "C loop", TargetAgainstFloor,
                () => RunFloor(floor, "decode", amr, Path.Combine(folder, "floor.wav")).seconds);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Interleaved rounds after one of each to warm up; each side's figure is the median of its rounds.</summary>
    private static void Compare(string name, int rounds, Func<double> ours, string peer, double target, Func<double> theirs)
    {
        // These two runs are discarded; they take the first-use costs, such as JIT compilation and
        // cold file caches, out of the rounds.
        ours();
        theirs();
        var oursTimes = new List<double>();
        var theirsTimes = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            oursTimes.Add(ours());
            theirsTimes.Add(theirs());
        }
        oursTimes.Sort();
        theirsTimes.Sort();
        // With an odd number of rounds, rounds / 2 is the middle index of the sorted list: 1 of 3,
        // or 2 of 5.
        Console.WriteLine(PairedMeasure.Line(name, "s/job", oursTimes[rounds / 2], peer, theirsTimes[rounds / 2], target));
    }

    /// <summary>Builds the floor with the machine's cc against the runtime libraries; null (and a line saying so) when it cannot.</summary>
    private static string? CompileFloor(string folder)
    {
        // The C source is expected beside the built program, in its Messaging folder.
        string source = Path.Combine(AppContext.BaseDirectory, "Messaging", "AmrWbFloor.c");
        string program = Path.Combine(folder, "amrwb-floor");
        try
        {
            (int code, string output) = RunProcess("cc", "-O2", "-o", program, source, "-l:libvo-amrwbenc.so.0", "-l:libopencore-amrwb.so.0");
            if (code == 0)
                return program;
            // A compiler that runs but fails lands here with its messages; one that cannot be
            // started raises Win32Exception instead. Both end in null.
            Console.WriteLine("bench amrwb-floor: skipped (cc failed: " + output.Trim() + ")");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("bench amrwb-floor: skipped (no cc on this machine)");
        }
        return null;
    }

    /// <summary>One job of the floor: the seconds it measured around its own job, and its output file.</summary>
    private static (double seconds, string output) RunFloor(string program, string job, string input, string output)
    {
        (int code, string printed) = RunProcess(program, job, input, output);
        if (code != 0)
            throw new InvalidOperationException("bench amrwb: the C floor failed its " + job + " job (exit " + code + ").");
        // The printed text is standard output followed by standard error, so the floor must write
        // nothing but the number to either. The output path is returned unchanged so that a caller
        // can read the file in the same expression.
        return (double.Parse(printed, System.Globalization.CultureInfo.InvariantCulture), output);
    }

    private static (int code, string output) RunProcess(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        // One stream is read in the background while the other is read here; reading them in
        // sequence could deadlock once the child fills the pipe nobody is emptying.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + errors.Result);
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
        // The fixed seed repeats the same noise, so each run encodes the same signal.
        var random = new Random(18);
        for (int i = 0; i < samples; i++)
        {
            double t = (double)i / AmrWbCodec.SampleRate;
            double voiced = Math.Sin(2 * Math.PI * (140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t)) * t);
            // Swings between 0 and 1 four times a second, so loud and quiet stretches alternate
            // roughly like syllables.
            double envelope = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 4 * t);
            // The peak is at most 8000 x 1.3 + 150 = 10,550, inside the 16-bit range, so the clamp
            // below does not alter the signal. At t = 0 both sines are 0 and only noise within 150
            // of zero remains.
            double value = 8000 * envelope * (voiced + 0.3 * Math.Sin(2 * Math.PI * 1100 * t)) + 300 * (random.NextDouble() - 0.5);
            // Mono 16-bit samples take two bytes each after the header: sample 3 starts 6 bytes
            // into the data.
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(PcmWav.HeaderLength + i * 2), (short)Math.Clamp(value, short.MinValue, short.MaxValue));
        }
        return wav;
    }

    /// <summary>
    /// A program that cannot be started raises Win32Exception and a non-zero exit raises
    /// InvalidOperationException; either counts as not available.
    /// </summary>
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
        // Every round writes the same output file, so -y is needed to overwrite it without a
        // prompt.
        foreach (string argument in (string[])["-hide_banner", "-loglevel", "error", "-y", .. arguments])
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        // Standard output is drained and dropped so that its pipe cannot fill and stall ffmpeg
        // while the errors are read.
        process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed: " + errors);
    }
}
