/*
 * Checks the audio project, cue sheet and wave bank formats in memory, with no engine running.
 * Definitions go through AudioContentWriter and come back through AudioContentReader or
 * WaveBank.Read, where a few values are compared. The other tests feed in damaged banks, cue JSON
 * that breaks a rule and unsupported sound data, and expect an exception of a set type.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioFilesTests
{
    /// <summary>
    /// Builds a new sheet on each call, so no test can see another's changes.
    /// </summary>
    private static CueSheetDefinition Sheet() => new()
    {
        Cues =
        {
            new CueDefinition
            {
                Name = "bgm", Category = "BGM_L", Loop = true,
                Clips = { new ClipDefinition { Wave = "theme", StartMs = 0 } },
                Blocks = { new BlockDefinition { Name = "intro", StartMs = 0, EndMs = 500 }, new BlockDefinition { Name = "main", StartMs = 500, EndMs = 1000, Loop = true } },
                Markers = { new MarkerDefinition { Tag = "beat", PositionMs = 250 } },
            },
        },
    };

    [Fact]
    public void Project_cue_and_wave_files_read_back_as_written()
    {
        var project = new AudioProjectDefinition
        {
            Buses = { new BusDefinition { Name = "MasterOut", Channels = 2 } },
            Categories = { new CategoryDefinition { Name = "BGM_L", Controls = { new ControlDefinition { Name = "AisacALLMusic", Default = 1, Points = { new ControlPoint(0, 0), new ControlPoint(1, 1) } } } } },
        };
        AudioProjectDefinition projectBack = AudioContentReader.ReadProject(AudioContentWriter.WriteProject(project));
        Assert.Equal("AisacALLMusic", projectBack.Categories[0].Controls[0].Name);
        // The point read back is a new object, so this comparison relies on ControlPoint comparing
        // by value.
        Assert.Equal(new ControlPoint(1, 1), projectBack.Categories[0].Controls[0].Points[1]);

        CueSheetDefinition sheetBack = AudioContentReader.ReadCueSheet(AudioContentWriter.WriteCueSheet(Sheet()));
        Assert.Equal(1000, sheetBack.Cues[0].Blocks[1].EndMs);
        Assert.Equal("beat", sheetBack.Cues[0].Markers[0].Tag);

        byte[] wave = TestWaves.Square(0.1);
        // The writer is given no codec and works it out from the data. The text "OggS-fake" is
        // enough to count as Ogg, so the bank does not decode what it stores.
        WaveBank bank = WaveBank.Read(AudioContentWriter.WriteWaveBank(new Dictionary<string, byte[]> { ["theme"] = wave, ["other"] = "OggS-fake"u8.ToArray() }));
        Assert.True(bank.TryGet("theme", out WaveCodec codec, out byte[] data));
        Assert.Equal(WaveCodec.Wav, codec);
        Assert.Equal(wave, data);
        Assert.True(bank.TryGet("other", out codec, out _));
        Assert.Equal(WaveCodec.Ogg, codec);
    }

    [Fact]
    public void The_writer_refuses_data_that_is_neither_wav_nor_ogg() =>
        Assert.Throws<ArgumentException>(() => AudioContentWriter.WriteWaveBank(new Dictionary<string, byte[]> { ["mp3"] = "ID3..."u8.ToArray() }));

    /// <summary>
    /// Each entry pairs a label with a function that damages a bank and returns the result, in
    /// place or as a shorter array. The offsets belong to the bank with the single entry "theme"
    /// made in the test below: the codec byte is hit at 12 + 2 + 5 = 19. Check them again if that
    /// entry's name or the layout changes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenWaveFiles => new()
    {
        { "wrong signature", b => { b[0] = (byte)'X'; return b; } },
        { "unknown version", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 9); return b; } },
        { "table cut short", b => b[..20] },
        { "data outside the file", b => b[..^10] },
        { "unknown codec", b => { b[12 + 2 + 5] = 7; return b; } },
    };

    [Theory]
    [MemberData(nameof(BrokenWaveFiles))]
    public void Broken_wave_files_are_refused(string what, Func<byte[], byte[]> damage)
    {
        // A new bank for each case, as some functions edit it in place. The wave has 80 samples,
        // 160 bytes of sound, so dropping the last ten bytes shortens the sound and not the table.
        byte[] file = AudioContentWriter.WriteWaveBank(new Dictionary<string, byte[]> { ["theme"] = TestWaves.Square(0.01) });
        Assert.Throws<AudioFormatException>(() => WaveBank.Read(damage(file)));
    }

    /// <summary>
    /// In order: another version, another format name, a block that ends at 100 ms but starts at
    /// 500, two cues of one name, an empty wave name, and text that is not JSON. Even the last must
    /// surface as AudioFormatException and not as the JSON parser's own exception.
    /// </summary>
    [Theory]
    [InlineData("""{"format":"veltrane-cue-sheet","version":2,"cues":[]}""")]
    [InlineData("""{"format":"veltrane-audio-project","version":1,"cues":[]}""")]
    [InlineData("""{"format":"veltrane-cue-sheet","version":1,"cues":[{"name":"a","blocks":[{"startMs":500,"endMs":100}]}]}""")]
    [InlineData("""{"format":"veltrane-cue-sheet","version":1,"cues":[{"name":"a"},{"name":"a"}]}""")]
    [InlineData("""{"format":"veltrane-cue-sheet","version":1,"cues":[{"name":"a","clips":[{"wave":""}]}]}""")]
    [InlineData("""not json""")]
    public void Cue_files_breaking_a_rule_are_refused(string json) =>
        Assert.Throws<AudioFormatException>(() => AudioContentReader.ReadCueSheet(Encoding.UTF8.GetBytes(json)));
}
