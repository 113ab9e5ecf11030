using System.Buffers.Binary;
using com.zovn.msgpack;

namespace com.zovn;

/// <summary>
/// The reply to a two-way quest, matched by its sequence number. An error answer carries "code"
/// (a signed 32-bit error code) and optionally "ex" (a text) in its payload.
/// </summary>
public class Answer : Message
{
    /// <summary>"ZOVN", version 1, flags 0x80, message type 2: the first seven bytes of every answer frame.</summary>
    public static readonly byte[] ZOVNBasicAnswerHeader = [(byte)'Z', (byte)'O', (byte)'V', (byte)'N', 1, 0x80, 2];

    public static readonly byte[] fakePayloadLength = [0, 0, 0, 0];

    private const int FrameHeaderLength = 16;

    private readonly uint seqNum;

    /// <summary>An ordinary, empty answer to the quest (same sequence number): how a server quest is answered.</summary>
    public Answer(Quest quest) : this((quest ?? throw new ArgumentNullException(nameof(quest))).SeqNum()) { }

    public Answer(uint seqNum) => this.seqNum = seqNum;

    /// <summary>An answer as read from a frame.</summary>
    public Answer(uint seqNum, bool error, PayloadMap payload) : base(payload)
    {
        this.seqNum = seqNum;
        errorAnswer = error;
    }

    public bool errorAnswer { get; private set; }

    public uint SeqNum() => seqNum;

    public bool IsException() => errorAnswer;

    /// <summary>The payload's "code"; 0 when there is none.</summary>
    public int ErrorCode() => Get<int>("code", 0);

    /// <summary>The payload's "ex"; empty when there is none.</summary>
    public string Ex() => Get<string?>("ex", string.Empty) ?? string.Empty;

    public void FillErrorCode(int code)
    {
        Param("code", code);
        errorAnswer = true;
    }

    public void FillErrorInfo(int code, string ex)
    {
        Param("code", code);
        Param("ex", ex);
        errorAnswer = true;
    }

    /// <summary>The complete frame of the answer.</summary>
    public override byte[] Raw()
    {
        using var buffer = PackBuffer.Rent();
        BuildZOVNPackage(buffer);
        Raw(buffer);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.Written[8..], (int)buffer.Length - FrameHeaderLength);
        return buffer.ToArray();
    }

    /// <summary>Writes the header and the sequence number.</summary>
    public void BuildZOVNPackage(Stream stream)
    {
        Span<byte> header = stackalloc byte[FrameHeaderLength];
        ZOVNBasicAnswerHeader.CopyTo(header);
        header[7] = errorAnswer ? (byte)1 : (byte)0;
        fakePayloadLength.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], seqNum);
        stream.Write(header);
    }
}
