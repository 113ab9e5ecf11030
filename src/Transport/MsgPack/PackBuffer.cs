using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace com.zovn.msgpack;

/// <summary>
/// A growable, pooled write-only stream. The msgpack writer recognises it and writes into its array
/// directly, so a frame (header, method and payload) is built in one buffer and copied out once. Each
/// thread keeps one buffer for the next frame it builds: <see cref="Rent"/> takes it, disposing hands it
/// back, so building a frame allocates nothing but the frame.
/// </summary>
internal sealed class PackBuffer : Stream
{
    private const int InitialCapacity = 256;

    // A buffer grown past this for one large frame goes back to the pool instead of staying with its thread.
    private const int MaxKeptCapacity = 64 * 1024;

    [ThreadStatic] private static PackBuffer? spare;

    private byte[] _buffer;
    private int _length;

    private PackBuffer() => _buffer = ArrayPool<byte>.Shared.Rent(InitialCapacity);

    /// <summary>An empty buffer: this thread's spare one, or a new one while that is in use.</summary>
    public static PackBuffer Rent()
    {
        PackBuffer? buffer = spare;
        if (buffer is null)
            return new PackBuffer();
        spare = null;
        return buffer;
    }

    /// <summary>The bytes written so far; writable so that a frame's size field can be patched afterwards.</summary>
    public Span<byte> Written => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => Written.ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<byte> GetSpan(int size)
    {
        if (_buffer.Length - _length < size)
            Grow(size);
        return _buffer.AsSpan(_length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(int count) => _length += count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteMarker(byte marker)
    {
        if (_length == _buffer.Length)
            Grow(1);
        _buffer[_length++] = marker;
    }

    public void WriteMarkerAndUInt8(byte marker, byte value)
    {
        Span<byte> span = GetSpan(2);
        span[0] = marker;
        span[1] = value;
        _length += 2;
    }

    public void WriteMarkerAndUInt16(byte marker, ushort value)
    {
        Span<byte> span = GetSpan(3);
        span[0] = marker;
        BinaryPrimitives.WriteUInt16BigEndian(span[1..], value);
        _length += 3;
    }

    public void WriteMarkerAndUInt32(byte marker, uint value)
    {
        Span<byte> span = GetSpan(5);
        span[0] = marker;
        BinaryPrimitives.WriteUInt32BigEndian(span[1..], value);
        _length += 5;
    }

    public void WriteMarkerAndUInt64(byte marker, ulong value)
    {
        Span<byte> span = GetSpan(9);
        span[0] = marker;
        BinaryPrimitives.WriteUInt64BigEndian(span[1..], value);
        _length += 9;
    }

    public void WriteUInt32BigEndian(uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(GetSpan(4), value);
        _length += 4;
    }

    public void WriteUInt64BigEndian(ulong value)
    {
        BinaryPrimitives.WriteUInt64BigEndian(GetSpan(8), value);
        _length += 8;
    }

    public void WriteUInt32LittleEndian(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(GetSpan(4), value);
        _length += 4;
    }

    private void Grow(int needed)
    {
        int newSize = Math.Max(_buffer.Length * 2, _length + needed);
        byte[] larger = ArrayPool<byte>.Shared.Rent(newSize);
        _buffer.AsSpan(0, _length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }

    /// <summary>Hands the buffer back to this thread for its next frame; what it held is gone.</summary>
    protected override void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        _length = 0;
        if (_buffer.Length > MaxKeptCapacity)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = ArrayPool<byte>.Shared.Rent(InitialCapacity);
        }
        spare = this;
    }

    public override void Write(ReadOnlySpan<byte> source)
    {
        source.CopyTo(GetSpan(source.Length));
        _length += source.Length;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void WriteByte(byte value) => WriteMarker(value);

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
