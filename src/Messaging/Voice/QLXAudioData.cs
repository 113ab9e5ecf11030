using System.Buffers.Binary;

namespace com.zovn.qlx;

/// <summary>
/// A voice message in its audio shape: the header and the AMR-WB stream after it. The PCM samples are
/// decoded from the stream the first time <see cref="PcmData"/> is read; a stream that does not decode
/// gives no samples.
/// </summary>
public class QLXAudioData
{
    private readonly QLXAudioHeader qlxAudioHeader;
    private readonly byte[] audio;
    private float[]? pcmData;
    private long duration;
    private int frequency;
    private int samples;
    private int streamStart;

    /// <summary>Reads the header; hostile section lengths or sections that are not one map raise the msgpack reader's error.</summary>
    public QLXAudioData(byte[] audio)
    {
        this.audio = audio ?? throw new ArgumentNullException(nameof(audio));
        qlxAudioHeader = new QLXAudioHeader();
        ParseAudioHeader();
    }

    public QLXAudioData(QLXAudioHeader header, byte[] audio, float[] pcmData, long duration, int samples, int frequency)
    {
        qlxAudioHeader = header;
        this.audio = audio;
        this.pcmData = pcmData;
        this.duration = duration;
        this.samples = samples;
        this.frequency = frequency;
    }

    public QLXAudioHeader QlxAudioHeader => qlxAudioHeader;

    public byte[] Audio => audio;

    public float[] PcmData => pcmData ??= DecodePcm();

    public long Duration => duration;

    public int Frequency => frequency;

    public int Samples
    {
        get
        {
            _ = PcmData;
            return samples;
        }
    }

    public string RecognitionText => qlxAudioHeader.rtext;

    public string RecognitionLang => qlxAudioHeader.rlang;

    private void ParseAudioHeader()
    {
        if (audio.Length < QLXAudioHeader.FixedBytes)
            return;
        streamStart = qlxAudioHeader.Read(audio);
        duration = qlxAudioHeader.duration;
        frequency = qlxAudioHeader.sampleRate;
    }

    private float[] DecodePcm()
    {
        samples = 0;
        if (streamStart == 0 || streamStart >= audio.Length)
            return [];
        byte[]? wav = AudioConvert.ConvertToWav(audio[streamStart..]);
        if (wav is null || !Engine.Audio.PcmWav.TryFindData(wav, out int data))
            return [];
        int count = (wav.Length - data) / 2;
        var pcm = new float[count];
        for (int i = 0; i < count; i++)
            pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(data + i * 2)) / 32768f;
        samples = count;
        return pcm;
    }
}
