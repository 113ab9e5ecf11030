using System.Buffers.Binary;
using com.zovn.msgpack;

namespace com.zovn.qlx;

/// <summary>
/// The header of a voice message: format version, container and codec, then sections of one msgpack
/// map each (speaker language, duration, sample rate, optionally the recognised text and its language).
/// </summary>
public class QLXAudioHeader
{
    public enum ContainerType : byte
    {
        CodecInherent = 0,
    }

    public enum CodecType : byte
    {
        AmrWb = 1,
        AmrNb = 2,
    }

    public static readonly byte CurrentVersion = 1;

    internal const int FixedBytes = 4;
    internal const int SectionLengthBytes = 4;

    public byte version;
    public ContainerType containerType;
    public CodecType codecType;
    public string? lang;
    public long duration;
    public int sampleRate;
    public string rtext = "";
    public string rlang = "";
    private byte[]? headerArray;

    public QLXAudioHeader()
    {
    }

    public QLXAudioHeader(byte version, ContainerType containerType, CodecType codecType, string lang, long duration, int sampleRate)
    {
        this.version = version;
        this.containerType = containerType;
        this.codecType = codecType;
        this.lang = lang;
        this.duration = duration;
        this.sampleRate = sampleRate;
        headerArray = BuildHeaderArray();
    }

    /// <summary>The written header: the four fixed bytes and one section; null for a header that was read.</summary>
    public byte[]? HeaderArray => headerArray;

    private byte[] BuildHeaderArray()
    {
        var section = new PayloadMap(3) { { "lang", lang }, { "dur", duration }, { "srate", sampleRate } };
        using var map = new MemoryStream();
        MsgPacker.Pack(map, section);
        var bytes = new byte[FixedBytes + SectionLengthBytes + map.Length];
        bytes[0] = version;
        bytes[1] = (byte)containerType;
        bytes[2] = (byte)codecType;
        bytes[3] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(FixedBytes), (int)map.Length);
        map.GetBuffer().AsSpan(0, (int)map.Length).CopyTo(bytes.AsSpan(FixedBytes + SectionLengthBytes));
        return bytes;
    }

    /// <summary>
    /// Reads the header at the start of <paramref name="audio"/> into this one and returns where the audio
    /// stream starts. Sections come from other users: a length must lie within the bytes left, and each
    /// section must be exactly one msgpack map, else the msgpack reader's error is raised; a value of the wrong
    /// kind in a section raises <see cref="VoiceHeaderException"/>.
    /// </summary>
    internal int Read(byte[] audio)
    {
        version = audio[0];
        containerType = (ContainerType)audio[1];
        codecType = (CodecType)audio[2];
        int sections = audio[3];
        int at = FixedBytes;
        for (int i = 0; i < sections; i++)
        {
            if (audio.Length - at < SectionLengthBytes)
                throw new InsufficientException("The voice header ends before section " + i + "'s length.");
            int length = BinaryPrimitives.ReadInt32LittleEndian(audio.AsSpan(at));
            at += SectionLengthBytes;
            if (length < 0 || length > audio.Length - at)
                throw new InsufficientException("Voice header section " + i + " claims " + length + " bytes; " + (audio.Length - at) + " are left.");
            PayloadMap section = MsgUnpacker.Unpack(audio.AsSpan(at, length).ToArray());
            try
            {
                ReadSection(section);
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException)
            {
                throw new VoiceHeaderException("Voice header section " + i + ": " + e.Message, e);
            }
            at += length;
        }
        return at;
    }

    private void ReadSection(PayloadMap section)
    {
        var values = new Message(section);
        if (section.TryGetValue("lang", out object? speaker))
            lang = ValueText(speaker);
        if (section.ContainsKey("dur"))
            duration = values.Want<long>("dur");
        if (section.ContainsKey("srate"))
            sampleRate = values.Want<int>("srate");
        if (section.TryGetValue("rtext", out object? text))
            rtext = ValueText(text) ?? "";
        if (section.TryGetValue("rlang", out object? language))
            rlang = ValueText(language) ?? "";
    }

    private static string? ValueText(object? value) =>
        value is null or string ? (string?)value : throw new InvalidCastException("A voice header text is a " + value.GetType().Name + ".");
}
