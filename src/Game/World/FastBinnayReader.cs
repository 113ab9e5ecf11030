namespace Veltrane.GameFramework;

/// <summary>
/// Reads the base-128 numbers of the terrain data files from a stream through a 256-byte buffer that is refilled
/// in large reads, so decoding a number costs no call into the stream and no allocation. The reader does not own
/// its stream: the caller opens and closes it.
/// </summary>
public sealed class FastBinnayReader
{
    private const int BufferSize = 256;
    // The longest number the reader decodes in one piece (the ten-byte signed form); a refill keeps this many ready.
    private const int LongestNumber = 10;

    private readonly byte[] _ioBuffer = new byte[BufferSize];
    private Stream? _source;
    private int _ioIndex;
    private int _available;
    // The stream's length, taken once: asking a file stream for it on every count would cost a system call each.
    private long _length = -1;

    public void Init(Stream stream)
    {
        _source = stream;
        _ioIndex = 0;
        _available = 0;
        _length = stream.CanSeek ? stream.Length : -1;
    }

    /// <summary>Forgets the stream without closing it.</summary>
    public void Close()
    {
        _source = null;
        _ioIndex = 0;
        _available = 0;
        _length = -1;
    }

    /// <summary>
    /// The bytes that can still be read: those buffered plus those the stream has left (or
    /// <see cref="long.MaxValue"/> for a stream that cannot tell). Readers check a count that sizes a container
    /// against it, so a damaged count cannot make them allocate more than the file could fill.
    /// </summary>
    public long BytesLeft
    {
        get
        {
            if (_source is not { } source || _length < 0)
                return long.MaxValue;
            return _available + Math.Max(0, _length - source.Position);
        }
    }

    /// <summary>One zig-zag signed number.</summary>
    public int ReadInt32()
    {
        uint value = Decode(signed: true);
        return (int)(value >> 1) ^ -(int)(value & 1);
    }

    /// <summary>One plain unsigned number.</summary>
    public uint ReadUInt32() => Decode(signed: false);

    private uint Decode(bool signed)
    {
        if (_available < LongestNumber)
            Refill();
        if (_available >= 5)
        {
            // Every byte of a five-byte number is buffered: no end-of-stream check per byte.
            byte[] buffer = _ioBuffer;
            int at = _ioIndex;
            uint b = buffer[at];
            uint value = b & 0x7F;
            int used = 1;
            if (b >= 0x80)
            {
                b = buffer[at + 1]; value |= (b & 0x7F) << 7; used = 2;
                if (b >= 0x80)
                {
                    b = buffer[at + 2]; value |= (b & 0x7F) << 14; used = 3;
                    if (b >= 0x80)
                    {
                        b = buffer[at + 3]; value |= (b & 0x7F) << 21; used = 4;
                        if (b >= 0x80)
                        {
                            b = buffer[at + 4];
                            if ((b & 0xF0) != 0)
                                return DecodeTenByteForm(signed, value | (b & 0x0F) << 28);
                            value |= b << 28;
                            used = 5;
                        }
                    }
                }
            }
            _ioIndex = at + used;
            _available -= used;
            return value;
        }
        return DecodeNearEnd();
    }

    // Fewer than five bytes are left in the stream: each continuation must find its byte.
    private uint DecodeNearEnd()
    {
        if (_available == 0)
            throw new EndOfStreamException("end of stream before a number");
        byte[] buffer = _ioBuffer;
        int start = _ioIndex;
        uint value = 0;
        for (int i = 0; i < _available; i++)
        {
            byte b = buffer[start + i];
            value |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                Consume(i + 1);
                return value;
            }
        }
        throw new EndOfStreamException("end of stream inside a number");
    }

    /// <summary>
    /// A signed number written as ten bytes (its fifth byte's high bits all set, then FF FF FF FF 01) is taken
    /// as its low 32 bits; any other number longer than five bytes is an overflow.
    /// </summary>
    private uint DecodeTenByteForm(bool signed, uint low32)
    {
        int start = _ioIndex;
        byte[] buffer = _ioBuffer;
        bool tenBytes = signed
            && (buffer[start + 4] & 0xF0) == 0xF0
            && _available >= LongestNumber
            && buffer[start + 5] == 0xFF && buffer[start + 6] == 0xFF && buffer[start + 7] == 0xFF
            && buffer[start + 8] == 0xFF && buffer[start + 9] == 0x01;
        if (!tenBytes)
            throw new OverflowException("OverflowException");
        Consume(LongestNumber);
        return low32;
    }

    private void Consume(int count)
    {
        _ioIndex += count;
        _available -= count;
    }

    private void Refill()
    {
        if (_source is null)
            return;
        if (_ioIndex + LongestNumber >= BufferSize)
        {
            Buffer.BlockCopy(_ioBuffer, _ioIndex, _ioBuffer, 0, _available);
            _ioIndex = 0;
        }
        while (_available < LongestNumber)
        {
            int end = _ioIndex + _available;
            if (end >= BufferSize)
                break;
            int read = _source.Read(_ioBuffer, end, BufferSize - end);
            if (read <= 0)
                break;
            _available += read;
        }
    }
}
