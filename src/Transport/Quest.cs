using System.Buffers.Binary;
using System.Text;
using com.zovn.msgpack;

namespace com.zovn;

/// <summary>A request naming a method; two-way quests are answered and matched by sequence number.</summary>
public class Quest : Message
{
    /// <summary>"ZOVN", version 1, flags 0x80 (msgpack payload): the first six bytes of every quest frame.</summary>
    public static readonly byte[] ZOVNBasicHeader = [(byte)'Z', (byte)'O', (byte)'V', (byte)'N', 1, 0x80];

    public static readonly byte[] fakePayloadLength = [0, 0, 0, 0];

    private const int MaxMethodBytes = byte.MaxValue;

    private readonly string method;
    private readonly bool isOneWay;
    private uint seqNum;

    public Quest(string method) : this(method, false) { }

    public Quest(string method, bool isOneWay)
    {
        this.method = method ?? throw new ArgumentNullException(nameof(method));
        this.isOneWay = isOneWay;
    }

    /// <summary>A quest as read from a frame.</summary>
    public Quest(string method, bool isOneWay, uint seqNum, PayloadMap payload) : base(payload)
    {
        this.method = method ?? throw new ArgumentNullException(nameof(method));
        this.isOneWay = isOneWay;
        this.seqNum = seqNum;
    }

    public string Method() => method;

    public bool IsOneWay() => isOneWay;

    public bool IsTwoWay() => !isOneWay;

    public uint SeqNum() => seqNum;

    /// <summary>
    /// The complete frame. A quest without a sequence number draws one first (one-way quests too, though
    /// their frame has no field for it); a quest packed again keeps its number.
    /// </summary>
    public override byte[] Raw()
    {
        using var buffer = PackBuffer.Rent();
        int methodLength = BuildZOVNPackage(buffer);
        base.Raw(buffer);
        int headerBytes = StandardReceiver.ZOVNHeaderLength + methodLength + (isOneWay ? 0 : 4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.Written[8..], (int)buffer.Length - headerBytes);
        return buffer.ToArray();
    }

    /// <summary>Writes header, sequence number (two-way only) and method name; returns the method's byte length.</summary>
    public int BuildZOVNPackage(Stream stream)
    {
        int methodLength = Encoding.UTF8.GetByteCount(method);
        if (methodLength > MaxMethodBytes)
            throw new ArgumentException(
                "Method name of quest is " + methodLength + " bytes of UTF-8; at most " + MaxMethodBytes + " fit a frame.");
        if (seqNum == 0)
            seqNum = SeqNumGenerator.Gen();

        Span<byte> header = stackalloc byte[16];
        ZOVNBasicHeader.CopyTo(header);
        header[6] = isOneWay ? (byte)0 : (byte)1;
        header[7] = (byte)methodLength;
        fakePayloadLength.CopyTo(header[8..]);
        int headerLength = StandardReceiver.ZOVNHeaderLength;
        if (!isOneWay)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(header[12..], seqNum);
            headerLength += 4;
        }
        stream.Write(header[..headerLength]);
        if (stream is PackBuffer direct)
            direct.Advance(Encoding.UTF8.GetBytes(method, direct.GetSpan(methodLength)));
        else
            stream.Write(Encoding.UTF8.GetBytes(method));
        return methodLength;
    }

    /// <summary>
    /// The process-wide source of sequence numbers: it starts at a time-dependent value below 1,000,000
    /// and counts up, wrapping past the 32-bit maximum and never giving 0, which means "not numbered".
    /// </summary>
    public static class SeqNumGenerator
    {
        private static uint count = (uint)(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() % 1_000_000);

        public static uint Gen()
        {
            uint next;
            // The draw that wraps to 0 draws again.
            do
                next = Interlocked.Increment(ref count);
            while (next == 0);
            return next;
        }

        /// <summary>Moves the counter, so that tests can check the wrap without four billion draws.</summary>
        internal static void SetForTests(uint value) => Volatile.Write(ref count, value);
    }
}
