using System.Buffers.Binary;
using System.Text;
using com.zovn;
using com.zovn.msgpack;

namespace QlxServerTool;

/// <summary>
/// One frame read from a client: a quest (one-way or two-way) or an answer, with its payload decoded.
/// Frames are the transport's: 12-byte header ("ZOVN", version, 0x80, type, method length or answer
/// status, payload length), the sequence number for two-way quests and answers, the method, the payload.
/// </summary>
public sealed class ServerFrame
{
    public const int HeaderLength = 12;
    private const int MaxPayload = 4 * 1024 * 1024;

    private ServerFrame(byte type, byte status, uint seqNum, string method, PayloadMap payload)
    {
        Type = type;
        Status = status;
        SeqNum = seqNum;
        Method = method;
        Payload = payload;
    }

    public byte Type { get; }

    public byte Status { get; }

    public uint SeqNum { get; }

    public string Method { get; }

    public PayloadMap Payload { get; }

    public bool IsAnswer => Type == 2;

    public bool IsTwoWay => Type == 1;

    public Quest AsQuest() => new(Method, !IsTwoWay, SeqNum, Payload);

    /// <summary>Cuts one frame off the front of the data when it holds a whole one; a frame that breaks the format raises.</summary>
    public static bool TryCut(ReadOnlySpan<byte> data, out ServerFrame? frame, out int length)
    {
        frame = null;
        length = 0;
        if (data.Length < HeaderLength)
            return false;
        if (!data[..4].SequenceEqual("ZOVN"u8) || data[5] != 0x80 || data[6] > 2)
            throw new System.IO.InvalidDataException("The client sent bytes that are not a frame.");
        byte type = data[6];
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        if (payloadLength < 1 || payloadLength > MaxPayload)
            throw new System.IO.InvalidDataException("The client sent a frame with a payload of " + payloadLength + " bytes.");
        int methodLength = type == 2 ? 0 : data[7];
        int seqLength = type == 0 ? 0 : 4;
        length = HeaderLength + seqLength + methodLength + payloadLength;
        if (data.Length < length)
            return false;
        uint seqNum = seqLength == 0 ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(data[HeaderLength..]);
        string method = Encoding.UTF8.GetString(data.Slice(HeaderLength + seqLength, methodLength));
        byte[] payload = data.Slice(HeaderLength + seqLength + methodLength, payloadLength).ToArray();
        frame = new ServerFrame(type, type == 2 ? data[7] : (byte)0, seqNum, method, MsgUnpacker.Unpack(payload));
        return true;
    }
}
