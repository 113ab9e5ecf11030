namespace Veltrane.GameFramework;

/// <summary>
/// Writes the base-128 numbers of the terrain data files, collecting up to 256 bytes before each write to the
/// stream. It never writes the ten-byte signed form that <see cref="FastBinnayReader"/> also accepts. The writer
/// does not own its stream, and <see cref="Close"/> does not flush: a producer calls <see cref="Flush"/> first.
/// </summary>
public sealed class FastBinnayWriter
{
    private const int BufferSize = 256;
    private const int LongestNumber = 5;

    private readonly byte[] _ioBuffer = new byte[BufferSize];
    private Stream? _stream;
    private int _ioIndex;

    public void Init(Stream stream)
    {
        _stream = stream;
        _ioIndex = 0;
    }

    /// <summary>One zig-zag signed number.</summary>
    public void Write(int value) => Write((uint)((value << 1) ^ (value >> 31)));

    /// <summary>One plain unsigned number.</summary>
    public void Write(uint value)
    {
        if (BufferSize - _ioIndex < LongestNumber)
            Flush();
        while (value >= 0x80)
        {
            _ioBuffer[_ioIndex++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _ioBuffer[_ioIndex++] = (byte)value;
    }

    public void Flush()
    {
        if (_ioIndex == 0)
            return;
        (_stream ?? throw new InvalidOperationException("the writer has no stream")).Write(_ioBuffer, 0, _ioIndex);
        _ioIndex = 0;
    }

    /// <summary>Forgets the stream and any bytes not flushed.</summary>
    public void Close()
    {
        _stream = null;
        _ioIndex = 0;
    }
}
