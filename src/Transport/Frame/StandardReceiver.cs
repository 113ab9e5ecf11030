/*
 * Turns the two parts of each frame into a Quest or an Answer. Done first meets a full header,
 * which ProcessHeader checks and uses to size the body and to point the inherited buffer fields at
 * it. The next full part is the body, from which BuildQuest or BuildAnswer makes the message
 * before the fields return to the header. The header bytes must stay unchanged until then, because
 * both build methods still read byte 7 from them.
 */
using System.Buffers.Binary;
using System.Text;
using com.zovn.msgpack;

namespace com.zovn;

/// <summary>
/// Reads frames in two parts, the 12-byte header and then the body it announces. The header buffer is
/// made once; the body buffer grows to the largest body seen and is reused, and the payload decoder is
/// always given the current frame's own range of it.
/// </summary>
public sealed class StandardReceiver : ReceiverBase
{
    public const int ZOVNHeaderLength = 12;

    private const byte MessagePackFlag = 0x80;
    private const byte OneWayQuestType = 0;
    private const byte TwoWayQuestType = 1;
    private const byte AnswerType = 2;

    /// <summary>
    /// Throws on malformed UTF-8 instead of putting replacement characters into a method name.
    /// </summary>
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, true);

    private readonly byte[] headerBuffer = new byte[ZOVNHeaderLength];
    private readonly int maxPayloadSize;
    private byte[]? bodyBuffer;
    private bool receivingHeader;
    private int payloadLength;
    private bool isAnswer;
    private bool isTwowayQuest;

    public StandardReceiver() : this(ClientEngine.MaxPayloadSize) { }

    internal StandardReceiver(int maxPayloadSize)
    {
        this.maxPayloadSize = maxPayloadSize;
        ChangeToReceiveHeader();
    }

    public override void Done(out Quest? quest, out Answer? answer)
    {
        quest = null;
        answer = null;
        // A part that is still incomplete changes no state, so both outputs stay null and filling
        // goes on.
        if (offset != requireLength)
            return;

        if (receivingHeader)
        {
            ProcessHeader();
            return;
        }

        try
        {
            if (isAnswer)
                answer = BuildAnswer();
            else
                quest = BuildQuest();
        }
        finally
        {
            // Runs even when decoding throws; otherwise the next header would be read into the
            // body buffer.
            ChangeToReceiveHeader();
        }
    }

    public void ChangeToReceiveHeader()
    {
        buffer = headerBuffer;
        offset = 0;
        requireLength = ZOVNHeaderLength;
        receivingHeader = true;
    }

    private void ProcessHeader()
    {
        if (headerBuffer[0] != 'Z' || headerBuffer[1] != 'O' || headerBuffer[2] != 'V' || headerBuffer[3] != 'N')
            throw new ReceiverErrorMessageException("Package is not ZOVN package, magic code mismatched.");
        if (headerBuffer[5] != MessagePackFlag)
            throw new ReceiverErrorMessageException("Package is not encoded by msgpack.");

        // The length is read as signed, so a value of 2^31 or more turns negative and fails the
        // lower bound, as an empty payload does.
        payloadLength = BinaryPrimitives.ReadInt32LittleEndian(headerBuffer.AsSpan(8));
        if (payloadLength < 1 || payloadLength > maxPayloadSize)
            throw new ReceiverErrorMessageException("Received invalid package, package payload length: " + payloadLength);

        byte methodLength = headerBuffer[7];
        int bodyLength;
        switch (headerBuffer[6])
        {
            case OneWayQuestType:
                isAnswer = false;
                isTwowayQuest = false;
                bodyLength = methodLength + payloadLength;
                break;
            case TwoWayQuestType:
                isAnswer = false;
                isTwowayQuest = true;
                // The 4 is the sequence number in front of the method name: a 5-byte name and a
                // 20-byte payload make a body of 29 bytes.
                bodyLength = 4 + methodLength + payloadLength;
                break;
            case AnswerType:
                isAnswer = true;
                isTwowayQuest = false;
                bodyLength = 4 + payloadLength;
                break;
            default:
                throw new ReceiverErrorMessageException("Received invalid package, mtype is " + headerBuffer[6]);
        }

        requireLength = bodyLength;
        // A reused buffer may be longer than this body, so the end of the frame is given by
        // requireLength and not by the array's length.
        if (bodyBuffer is null || bodyBuffer.Length < bodyLength)
            bodyBuffer = new byte[bodyLength];
        receivingHeader = false;
        buffer = bodyBuffer;
        offset = 0;
    }

    private uint FetchSeqNum() => BinaryPrimitives.ReadUInt32LittleEndian(bodyBuffer);

    private Answer BuildAnswer()
    {
        uint seqNum = FetchSeqNum();
        var payload = MsgUnpacker.Unpack(bodyBuffer!, 4, requireLength - 4);
        // An answer has no method name; byte 7 is a flag here and was left out of the body length.
        return new Answer(seqNum, headerBuffer[7] != 0, payload);
    }

    private Quest BuildQuest()
    {
        int methodLength = headerBuffer[7];
        int methodStart = isTwowayQuest ? 4 : 0;
        uint seqNum = isTwowayQuest ? FetchSeqNum() : 0;
        string method = StrictUtf8.GetString(bodyBuffer!, methodStart, methodLength);
        // With a sequence number and a 5-byte name the payload starts at 9, and a 29-byte body
        // leaves 20 bytes for it.
        int payloadStart = methodStart + methodLength;
        var payload = MsgUnpacker.Unpack(bodyBuffer!, payloadStart, requireLength - payloadStart);
        return new Quest(method, !isTwowayQuest, seqNum, payload);
    }
}
