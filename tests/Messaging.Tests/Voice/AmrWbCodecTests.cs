/*
 * Checks the AMR-WB conversions of AudioConvert in both directions, alone and against ffmpeg as an
 * independent peer. Synthetic PCM from Signals is wrapped as WAV, encoded and decoded again;
 * results are compared by exact bytes or samples where both sides must agree, and by
 * signal-to-noise ratio where the codec is lossy. The length sums rest on one layout: a 9-byte
 * magic, then 61-byte frames (one header byte and 60 of payload), each covering 320 samples, or 20
 * ms at 16 kHz. The ffmpeg tests need its AMR-WB encoder and decoder libraries installed.
 */
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Voice;

public sealed class AmrWbCodecTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so fixed names such as in.wav
    /// do not collide between tests.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("amrwb-tests-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Round_trip_keeps_the_signal_and_writes_mode_8_frames()
    {
        // One second of sound: 16000 / 320 gives exactly 50 frames, so no padding is involved and
        // the decoded length can equal the input length.
        short[] pcm = Signals.Speechlike(16000);

        byte[] amr = AudioConvert.ConvertToAmrwb(Signals.Wav(pcm))!;
        short[] decoded = Signals.Samples(AudioConvert.ConvertToWav(amr)!);

        Assert.True(amr.AsSpan().StartsWith("#!AMR-WB\n"u8));
        Assert.Equal(9 + 50 * 61, amr.Length);
        // The header byte holds the frame type in bits 3 to 6 and the quality bit in bit 2: 8 << 3
        // | 4 is 68, or 0x44.
        Assert.All(Enumerable.Range(0, 50), f => Assert.Equal(8 << 3 | 4, amr[9 + f * 61]));
        Assert.Equal(pcm.Length, decoded.Length);
        // The codec is lossy and delays the signal, so samples are not compared directly; Snr
        // searches for the best lag and the test only asks for more than 8 dB.
        Assert.True(Signals.Snr(pcm, decoded) > 8, "SNR " + Signals.Snr(pcm, decoded));
    }

    [Fact]
    public void A_partial_last_frame_is_padded_to_a_whole_one()
    {
        // 330 samples are one full frame and 10 samples of a second, which must still take up a
        // whole 61-byte frame.
        byte[] amr = AudioConvert.ConvertToAmrwb(Signals.Wav(Signals.Speechlike(330)))!;

        Assert.Equal(9 + 2 * 61, amr.Length);
    }

    /// <summary>
    /// Each stream breaks one rule, and the others start from the valid header 0x44. In 0x54 the
    /// frame type is 10 instead of 8; 0xc4 is 0x44 with the top bit set. The case with a bad second
    /// header shows that one good frame does not save the stream.
    /// </summary>
    public static TheoryData<string, byte[]> BadStreams => new()
    {
        { "no magic", [0x44, .. new byte[60]] },
        { "wrong magic", [.. "#!AMR\n"u8, 0x44, .. new byte[60]] },
        { "only frame cut short", [.. "#!AMR-WB\n"u8, 0x44, .. new byte[30]] },
        { "bad header after a whole frame", [.. "#!AMR-WB\n"u8, 0x44, .. new byte[60], 0x54, .. new byte[60]] },
        { "reserved frame type", [.. "#!AMR-WB\n"u8, 0x54, .. new byte[60]] },
        { "padding bit set", [.. "#!AMR-WB\n"u8, 0xc4, .. new byte[60]] },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_or_short_frames_fail_before_the_decoder_sees_them(string name, byte[] stream)
    {
        // Failure is reported as null, not as an exception.
        Assert.Null(AudioConvert.ConvertToWav(stream));
    }

    /// <summary>
    /// The cases cover a tail of only the header byte, one of half a frame, and one a single byte
    /// short of complete. Unlike a stream whose only frame is cut, this one still decodes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(60)]
    public void A_stream_cut_inside_its_last_frame_decodes_its_whole_frames_as_ffmpeg_does(int bytesOfLastFrame)
    {
        short[] pcm = Signals.Speechlike(320 * 10);
        byte[] whole = AudioConvert.ConvertToAmrwb(Signals.Wav(pcm))!;
        // Nine whole frames of 61 bytes after the 9-byte magic, then the start of the tenth.
        byte[] cut = whole[..(9 + 9 * 61 + bytesOfLastFrame)];
        string cutPath = Path.Combine(folder, "cut.amr");
        string decodedByFfmpeg = Path.Combine(folder, "cut-by-ffmpeg.wav");
        File.WriteAllBytes(cutPath, cut);

        // Options before -i choose the decoder for the input; those after it choose the output
        // format and encoder.
        Ffmpeg.Run("-c:a", "libopencore_amrwb", "-i", cutPath, "-f", "wav", "-c:a", "pcm_s16le", decodedByFfmpeg);

        short[] theirs = Signals.Samples(File.ReadAllBytes(decodedByFfmpeg));
        short[] ours = Signals.Samples(AudioConvert.ConvertToWav(cut)!);
        Assert.Equal(9 * 320, theirs.Length);
        // Both decoders get the same bytes, so the samples must match exactly, with the cut tail
        // adding nothing: 9 * 320 = 2880 samples.
        Assert.Equal(theirs, ours);
    }

    /// <summary>
    /// The second case is a well-formed WAV whose rate is wrong; the third changes only the first
    /// four bytes of an otherwise accepted file.
    /// </summary>
    public static TheoryData<string, byte[]> BadWavs => new()
    {
        { "empty", [] },
        { "eight kilohertz", Signals.Wav(Signals.Speechlike(320, 8000), 8000) },
        { "not riff", [.. "RIFX"u8, .. Signals.Wav(Signals.Speechlike(320))[4..]] },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Wav_that_is_not_16_kHz_mono_pcm_is_refused(string name, byte[] wav)
    {
        Assert.Null(AudioConvert.ConvertToAmrwb(wav));
    }

    [Fact]
    public void Whole_frames_encode_to_the_same_bytes_as_ffmpeg()
    {
        // A multiple of 320 keeps padding of a last partial frame out of the comparison.
        short[] pcm = Signals.Speechlike(320 * 100);
        string wavPath = Path.Combine(folder, "in.wav");
        string theirs = Path.Combine(folder, "ffmpeg.amr");
        File.WriteAllBytes(wavPath, Signals.Wav(pcm));

        // 23850 bit/s is the rate of mode 8: 477 bits per 20 ms, which fill 60 bytes.
        Ffmpeg.Run("-i", wavPath, "-c:a", "libvo_amrwbenc", "-b:a", "23850", "-f", "amr", theirs);

        Assert.Equal(File.ReadAllBytes(theirs), AudioConvert.ConvertToAmrwb(Signals.Wav(pcm)));
    }

    [Fact]
    public void Each_side_decodes_the_others_stream_to_the_same_quality()
    {
        short[] pcm = Signals.Speechlike(320 * 100);
        string wavPath = Path.Combine(folder, "in.wav");
        string ours = Path.Combine(folder, "ours.amr");
        string decodedByFfmpeg = Path.Combine(folder, "ours-by-ffmpeg.wav");
        string theirs = Path.Combine(folder, "ffmpeg.amr");
        File.WriteAllBytes(wavPath, Signals.Wav(pcm));
        File.WriteAllBytes(ours, AudioConvert.ConvertToAmrwb(Signals.Wav(pcm))!);

        Ffmpeg.Run("-c:a", "libopencore_amrwb", "-i", ours, "-f", "wav", "-c:a", "pcm_s16le", decodedByFfmpeg);
        Ffmpeg.Run("-i", wavPath, "-c:a", "libvo_amrwbenc", "-b:a", "23850", "-f", "amr", theirs);

        double ffmpegOnOurs = Signals.Snr(pcm, Signals.Samples(File.ReadAllBytes(decodedByFfmpeg)));
        double oursOnOurs = Signals.Snr(pcm, Signals.Samples(AudioConvert.ConvertToWav(File.ReadAllBytes(ours))!));
        double oursOnTheirs = Signals.Snr(pcm, Signals.Samples(AudioConvert.ConvertToWav(File.ReadAllBytes(theirs))!));
        // Same stream, two decoders: a gap beyond 0.1 dB points to the decoding side.
        Assert.InRange(ffmpegOnOurs - oursOnOurs, -0.1, 0.1);
        // Same decoder, two streams: a gap here points to the encoding side.
        Assert.InRange(oursOnTheirs - oursOnOurs, -0.1, 0.1);
    }
}
