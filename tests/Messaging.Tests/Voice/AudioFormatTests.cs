/*
 * Checks the byte layouts used for voice messages and WAV clips, mostly by comparing against
 * hand-written bytes instead of the code's own output. A voice message is four header bytes, the
 * fourth counting the sections, then per section a little-endian int32 length and a msgpack map,
 * then the audio stream. Header tests build such arrays, pass them to QLXAudioData and look at the
 * fields or the exception. The rest cover the JSON audio info, the WAV writer and the search for a
 * WAV's data chunk.
 */
using System.Buffers.Binary;
using com.zovn.msgpack;
using com.zovn.qlx;
using Engine.Audio;

namespace Messaging.Tests.Voice;

public sealed class AudioFormatTests
{
    /// <summary>
    /// A three-entry map of 25 bytes, the length written before it in the tests: 1 for the map, 8
    /// for lang, 7 for dur, 9 for srate. msgpack numbers are big-endian, so 0x0dac is 3500 and
    /// 0x3e80 is 16000, while the section length is little-endian.
    /// </summary>
    private static readonly byte[] EnglishSection =
    [
        0x83,
        0xa4, (byte)'l', (byte)'a', (byte)'n', (byte)'g', 0xa2, (byte)'e', (byte)'n',
        0xa3, (byte)'d', (byte)'u', (byte)'r', 0xcd, 0x0d, 0xac,
        0xa5, (byte)'s', (byte)'r', (byte)'a', (byte)'t', (byte)'e', 0xcd, 0x3e, 0x80,
    ];

    [Fact]
    public void Header_is_four_bytes_a_length_and_one_map_in_key_order()
    {
        var header = new QLXAudioHeader(1, QLXAudioHeader.ContainerType.CodecInherent, QLXAudioHeader.CodecType.AmrWb, "en", 3500, 16000);

        // Keys are expected as lang, dur, srate, which is not alphabetical, so a writer that sorts
        // them fails here.
        byte[] expected = [1, 0, 1, 1, 25, 0, 0, 0, .. EnglishSection];
        Assert.Equal(expected, header.HeaderArray);
    }

    [Fact]
    public void Header_reads_back_with_the_stream_after_it()
    {
        var header = new QLXAudioHeader(1, QLXAudioHeader.ContainerType.CodecInherent, QLXAudioHeader.CodecType.AmrWb, "en", 3500, 16000);
        // The stream is only the AMR-WB file marker without a frame, so the header fields must be
        // readable even though no sample decodes.
        var data = new QLXAudioData([.. header.HeaderArray!, .. "#!AMR-WB\n"u8]);

        Assert.Equal("en", data.QlxAudioHeader.lang);
        Assert.Equal(3500, data.Duration);
        Assert.Equal(16000, data.Frequency);
        Assert.Equal(QLXAudioHeader.CodecType.AmrWb, data.QlxAudioHeader.codecType);
        Assert.Equal("", data.RecognitionText);
        Assert.Equal("", data.RecognitionLang);
        Assert.Empty(data.PcmData);
    }

    [Fact]
    public void Later_sections_override_earlier_ones_and_carry_the_recognised_text()
    {
        // Repeats dur but not srate: 900 must replace 3500, while 16000 from the first section
        // must survive.
        byte[] second = Pack(new PayloadMap { { "rtext", "hello" }, { "rlang", "en" }, { "dur", 900 } });
        byte[] audio = [1, 0, 1, 2, 25, 0, 0, 0, .. EnglishSection, .. Length(second.Length), .. second];

        var data = new QLXAudioData(audio);

        Assert.Equal("hello", data.RecognitionText);
        Assert.Equal("en", data.RecognitionLang);
        Assert.Equal(900, data.Duration);
        Assert.Equal(16000, data.Frequency);
    }

    [Fact]
    public void Zero_sections_put_the_stream_right_after_byte_three()
    {
        // AMR-WB codes 320 samples per frame at 16 kHz, so 640 samples fill two frames exactly and
        // no padding changes the decoded count.
        byte[] stream = AudioConvert.ConvertToAmrwb(Support.Signals.Wav(Support.Signals.Speechlike(640)))!;
        var data = new QLXAudioData([1, 0, 1, 0, .. stream]);

        Assert.Null(data.QlxAudioHeader.lang);
        Assert.Equal(640, data.Samples);
        Assert.Equal(640, data.PcmData.Length);
    }

    [Fact]
    public void Three_bytes_give_an_empty_header_and_no_samples()
    {
        // One byte short of the section count. The version stays 0 although the first byte is 1,
        // so nothing is taken from a partial header.
        var data = new QLXAudioData([1, 0, 1]);

        Assert.Equal(0, data.QlxAudioHeader.version);
        Assert.Empty(data.PcmData);
        Assert.Equal(0, data.Samples);
    }

    /// <summary>
    /// Each row breaks the framing of a section: 30 bytes claimed where 25 follow, a length of -1,
    /// two of the four length bytes, a section with no map in it, an empty array (0x90) instead of
    /// a map, and a second section that is announced but absent.
    /// </summary>
    public static TheoryData<string, byte[]> HostileHeaders => new()
    {
        { "length past the data", [1, 0, 1, 1, 30, 0, 0, 0, .. EnglishSection] },
        { "negative length", [1, 0, 1, 1, 0xff, 0xff, 0xff, 0xff, .. EnglishSection] },
        { "length cut short", [1, 0, 1, 1, 25, 0] },
        { "empty section", [1, 0, 1, 1, 0, 0, 0, 0, .. EnglishSection] },
        { "section is a list", [1, 0, 1, 1, 1, 0, 0, 0, 0x90] },
        { "two sections announced, one there", [1, 0, 1, 2, 25, 0, 0, 0, .. EnglishSection] },
    };

    [Theory]
    [MemberData(nameof(HostileHeaders))]
    public void Hostile_section_lengths_raise_the_msgpack_readers_error(string name, byte[] audio)
    {
        Assert.ThrowsAny<MsgPackException>(() => new QLXAudioData(audio));
    }

    /// <summary>
    /// The framing here is valid, with lengths matching the bytes (1 + 5 + 1 = 7 for the first
    /// row), so unpacking succeeds and only the conversion of the value can fail. That is why a
    /// different exception is expected than for broken framing.
    /// </summary>
    public static TheoryData<string, byte[]> MistypedHeaders => new()
    {
        // {"lang": 5}
        { "a language that is a number", [1, 0, 1, 1, 7, 0, 0, 0, 0x81, 0xA4, .. "lang"u8, 0x05] },
        // {"dur": "x"}
        { "a duration that is text", [1, 0, 1, 1, 7, 0, 0, 0, 0x81, 0xA3, .. "dur"u8, 0xA1, .. "x"u8] },
        // {"srate": 2^40}
        { "a sample rate beyond an int", [1, 0, 1, 1, 16, 0, 0, 0, 0x81, 0xA5, .. "srate"u8, 0xCF, 0, 0, 1, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(MistypedHeaders))]
    public void A_value_of_the_wrong_kind_raises_the_voice_header_error(string name, byte[] audio)
    {
        var error = Assert.Throws<VoiceHeaderException>(() => new QLXAudioData(audio));
        // Sections are numbered from 0 in the message.
        Assert.Contains("section 0", error.Message);
    }

    [Fact]
    public void Undecodable_audio_gives_no_samples()
    {
        // Unlike a bad header, a stream that can't be decoded must not throw; it yields empty
        // samples.
        var data = new QLXAudioData([1, 0, 1, 0, .. "#!AMR-WB\n"u8, 0x54]);

        Assert.Empty(data.PcmData);
        Assert.Equal(0, data.Samples);
    }

    /// <summary>
    /// A missing key gives an empty string or 0, as the empty object shows.
    /// </summary>
    [Theory]
    [InlineData("{\"sl\":\"en\",\"du\":4}", "en", "", "", 4)]
    [InlineData("{\"sl\":\"de\",\"rl\":\"en\",\"rt\":\"hallo\",\"du\":1200}", "de", "en", "hallo", 1200)]
    [InlineData("{}", "", "", "", 0)]
    public void Audio_info_reads_its_four_keys(string json, string source, string recognizedLanguage, string text, int duration)
    {
        AudioInfo info = AudioInfo.BuildAudioInfo(json, null)!;

        Assert.Equal((source, recognizedLanguage, text, duration), (info.sourceLanguage, info.recognizedLanguage, info.recognizedText, info.duration));
    }

    /// <summary>
    /// Covers text that doesn't parse, a root that is not an object, and a wrong type for a number
    /// and for a string. Each must return null and record exactly one message holding the JSON.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"du\":\"long\"}")]
    [InlineData("{\"sl\":5}")]
    public void Unreadable_audio_info_is_recorded_and_gives_none(string json)
    {
        var recorder = new Support.RecordingErrorRecorder();

        Assert.Null(AudioInfo.BuildAudioInfo(json, recorder));
        Assert.Equal(["BuildAudioInfo failed. Json: " + json], recorder.Messages);
    }

    [Fact]
    public void Wav_of_a_clip_has_the_pcm_header_and_clamps_its_samples()
    {
        var clip = new SampleBuffer(4, 1, 16000);
        clip.SetData([0.5f, 1.5f, -2f, -0.25f], 0);

        byte[] wav = AudioRecorder.WavBytes(clip);

        // Four 16-bit samples make 8 data bytes, so the RIFF size is 36 + 8 = 44. The rate 0x3e80
        // is 16000 and the byte rate 0x7d00 is 32000, at 2 bytes per mono sample.
        byte[] header =
        [
            .. "RIFF"u8, 44, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 16, 0, 0, 0, 1, 0, 1, 0,
            0x80, 0x3e, 0, 0, 0, 0x7d, 0, 0, 2, 0, 16, 0, .. "data"u8, 8, 0, 0, 0,
        ];
        Assert.Equal(header, wav[..44]);
        short[] samples = [.. Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)))];
        // Samples are clamped to -1..1, scaled by 32767 and cut toward zero: 0.5 gives 16383.5 and
        // so 16383, -0.25 gives -8191, and -2 gives -32767, not -32768.
        Assert.Equal([16383, 32767, -32767, -8191], samples);
    }

    /// <summary>
    /// The number is the offset of the data chunk's content, or -1 for not found. Chunks start at
    /// 12 and have 8-byte headers, so data first gives 20 and a 2-byte LIST before it gives 12 + 8
    /// + 2 + 8 = 30. Read as int32, 0xfffffff8 is -8, which would lead from 20 back to 12 and
    /// repeat the same chunk forever.
    /// </summary>
    public static TheoryData<string, byte[], int> ChunkWalks => new()
    {
        { "data first", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "data"u8, 2, 0, 0, 0, 1, 2], 20 },
        { "a list chunk first", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "LIST"u8, 2, 0, 0, 0, 9, 9, .. "data"u8, 0, 0, 0, 0], 30 },
        { "huge unsigned size", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "LIST"u8, 0xf0, 0xff, 0xff, 0xff, .. "data"u8, 0, 0, 0, 0], -1 },
        { "size that would step back as int32", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "LIST"u8, 0xf8, 0xff, 0xff, 0xff, .. "data"u8, 0, 0, 0, 0], -1 },
        { "no data chunk", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 0, 0, 0, 0], -1 },
        { "cut inside a chunk header", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "da"u8], -1 },
    };

    [Theory]
    [MemberData(nameof(ChunkWalks))]
    public void Chunk_walk_reads_sizes_unsigned_and_stays_inside_the_data(string name, byte[] wav, int dataOffset)
    {
        bool found = PcmWav.TryFindData(wav, out int offset);

        Assert.Equal(dataOffset >= 0, found);
        if (found)
            Assert.Equal(dataOffset, offset);
    }

    private static byte[] Pack(PayloadMap map)
    {
        using var stream = new MemoryStream();
        MsgPacker.Pack(stream, map);
        return stream.ToArray();
    }

    /// <summary>
    /// Gives a section's length prefix, for example 25 as 25, 0, 0, 0.
    /// </summary>
    private static byte[] Length(int length)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        return bytes;
    }
}
