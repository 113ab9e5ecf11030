/*
 * Encodes a value by walking it recursively into a PackBuffer. PackValue picks the writer in three
 * stages: type checks for common kinds, a table keyed by exact runtime type, then interface checks
 * for other tuples, maps and sequences. Container writers pass their depth through Deeper, emit a
 * header with the element count and call PackValue for their contents. Since the count precedes
 * the elements, a container must not change while it is being written.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Collections.Frozen;
using System.Runtime.CompilerServices;
using System.Text;

namespace com.zovn.msgpack;

/// <summary>
/// Writes a tree of dynamic values as msgpack, always in the smallest form that holds each value.
/// Integers lose their declared width on the wire; maps are written in their own enumeration order.
/// </summary>
public static class MsgPacker
{
    /// <summary>Containers nested deeper than this are refused, which also stops a container that holds itself.</summary>
    public const int MaxDepth = 512;

    /// <summary>
    /// The value is never null, because PackValue handles null before any lookup; scalar writers
    /// ignore the depth.
    /// </summary>
    private delegate void PackFunction(PackBuffer buffer, object value, int depth);

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Found by exact type only, so a subclass or an array such as string[] misses the table and
    /// reaches the interface checks in PackValue. Decimals go out as doubles and may lose digits.
    /// </summary>
    private static readonly FrozenDictionary<Type, PackFunction> _packDict = new Dictionary<Type, PackFunction>
    {
        [typeof(bool)] = (b, v, _) => b.WriteMarker((bool)v ? (byte)0xc3 : (byte)0xc2),
        [typeof(sbyte)] = (b, v, _) => WriteInteger(b, (sbyte)v),
        [typeof(short)] = (b, v, _) => WriteInteger(b, (short)v),
        [typeof(int)] = (b, v, _) => WriteInteger(b, (int)v),
        [typeof(long)] = (b, v, _) => WriteInteger(b, (long)v),
        [typeof(byte)] = (b, v, _) => WriteUnsigned(b, (byte)v),
        [typeof(ushort)] = (b, v, _) => WriteUnsigned(b, (ushort)v),
        [typeof(uint)] = (b, v, _) => WriteUnsigned(b, (uint)v),
        [typeof(ulong)] = (b, v, _) => WriteUnsigned(b, (ulong)v),
        [typeof(char)] = (b, v, _) => WriteUnsigned(b, (char)v),
        [typeof(float)] = (b, v, _) => b.WriteMarkerAndUInt32(0xca, BitConverter.SingleToUInt32Bits((float)v)),
        [typeof(double)] = (b, v, _) => WriteDouble(b, (double)v),
        [typeof(decimal)] = (b, v, _) => WriteDouble(b, (double)(decimal)v),
        [typeof(string)] = (b, v, _) => WriteString(b, (string)v),
        [typeof(byte[])] = (b, v, _) => WriteBinary(b, (byte[])v),
        [typeof(DateTime)] = (b, v, _) => WriteDateTime(b, (DateTime)v),
        [typeof(PayloadMap)] = (b, v, d) => WriteMap(b, (PayloadMap)v, d),
        [typeof(Dictionary<string, object?>)] = (b, v, d) => WriteMap(b, (Dictionary<string, object?>)v, d),
        [typeof(Dictionary<object, object?>)] = (b, v, d) => WriteMap(b, (Dictionary<object, object?>)v, d),
        [typeof(List<object?>)] = (b, v, d) => WriteList(b, (List<object?>)v, d),
        [typeof(object[])] = (b, v, d) => WriteList(b, (object?[])v, d),
    }.ToFrozenDictionary();

    /// <summary>Appends the encoding of one value, with everything it contains, to the stream.</summary>
    public static void Pack(Stream stream, object? value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // A PackBuffer is filled in place, which spares a second buffer and a copy.
        if (stream is PackBuffer direct)
        {
            PackValue(direct, value, 0);
            return;
        }

        using var buffer = PackBuffer.Rent();
        PackValue(buffer, value, 0);
        // Reached only when the whole tree was encoded, so a value that fails leaves nothing in
        // the caller's stream.
        stream.Write(buffer.Written);
    }

    private static void PackValue(PackBuffer buffer, object? value, int depth)
    {
        if (value is null)
        {
            buffer.WriteMarker(0xc0);
            return;
        }

        // The kinds nearly every payload is made of, each recognised by one type check; the table serves the rest.
        switch (value)
        {
            case string text:
                WriteString(buffer, text);
                return;
            case int number:
                WriteInteger(buffer, number);
                return;
            case long number:
                WriteInteger(buffer, number);
                return;
            case PayloadMap map:
                WriteMap(buffer, map, depth);
                return;
            case bool flag:
                buffer.WriteMarker(flag ? (byte)0xc3 : (byte)0xc2);
                return;
            case List<object?> list:
                WriteList(buffer, list, depth);
                return;
            case byte[] bytes:
                WriteBinary(buffer, bytes);
                return;
        }

        // An enum is not matched by its underlying number type; it falls through to the
        // unsupported type error.
        if (_packDict.TryGetValue(value.GetType(), out PackFunction? pack))
        {
            pack(buffer, value, depth);
            return;
        }

        // Order matters: a map is enumerable as well, so testing IEnumerable first would write a
        // Dictionary<string, int> as an array of its pairs.
        switch (value)
        {
            case ITuple tuple:
                WriteTuple(buffer, tuple, depth);
                break;
            case IDictionary map:
                WriteAnyMap(buffer, map, depth);
                break;
            case IEnumerable sequence:
                WriteAnySequence(buffer, sequence, depth);
                break;
            default:
                throw UnsupportedTypeException.Create(value);
        }
    }

    /// <summary>
    /// Non-negative values share the unsigned forms, so an int 5 and a byte 5 give the same byte.
    /// From -32 to -1 the value is its own marker: -1 is ff and -32 is e0. Below that the narrowest
    /// signed form is used: -33 becomes d0 df, and -200 becomes d1 ff 38.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteInteger(PackBuffer buffer, long value)
    {
        if (value >= 0)
            WriteUnsigned(buffer, (ulong)value);
        else if (value >= -32)
            buffer.WriteMarker((byte)(sbyte)value);
        else if (value >= sbyte.MinValue)
            buffer.WriteMarkerAndUInt8(0xd0, (byte)(sbyte)value);
        else if (value >= short.MinValue)
            buffer.WriteMarkerAndUInt16(0xd1, (ushort)(short)value);
        else if (value >= int.MinValue)
            buffer.WriteMarkerAndUInt32(0xd2, (uint)(int)value);
        else
            buffer.WriteMarkerAndUInt64(0xd3, (ulong)value);
    }

    /// <summary>
    /// Up to 127 the value is its own marker; above that the marker names the width, so 200 becomes
    /// cc c8 and 256 becomes cd 01 00. The tests must go from narrow to wide for the smallest form
    /// to win.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteUnsigned(PackBuffer buffer, ulong value)
    {
        if (value <= 0x7f)
            buffer.WriteMarker((byte)value);
        else if (value <= byte.MaxValue)
            buffer.WriteMarkerAndUInt8(0xcc, (byte)value);
        else if (value <= ushort.MaxValue)
            buffer.WriteMarkerAndUInt16(0xcd, (ushort)value);
        else if (value <= uint.MaxValue)
            buffer.WriteMarkerAndUInt32(0xce, (uint)value);
        else
            buffer.WriteMarkerAndUInt64(0xcf, value);
    }

    private static void WriteDouble(PackBuffer buffer, double value) =>
        buffer.WriteMarkerAndUInt64(0xcb, BitConverter.DoubleToUInt64Bits(value));

    /// <summary>
    /// Short ASCII text takes the quick path; anything else is encoded here, with unpaired
    /// surrogates replaced by U+FFFD, as Encoding.UTF8 does.
    /// </summary>
    private static void WriteString(PackBuffer buffer, string text)
    {
        if (text.Length < 32 && TryWriteShortAscii(buffer, text))
            return;

        // Reserve the header for the longest encoding the text can have, encode once, then move the
        // bytes back if the real length needs a shorter header.
        int maxBytes = Encoding.UTF8.GetMaxByteCount(text.Length);
        // The real length cannot exceed maxBytes, so the header can only shrink. For 100 ASCII
        // characters the maximum is 303 bytes and 3 are reserved; the text needs 100 bytes and a
        // 2-byte header, so it moves back by one.
        int reserved = StringHeaderSize(maxBytes);
        Span<byte> span = buffer.GetSpan(reserved + maxBytes);
        int length = Encoding.UTF8.GetBytes(text, span[reserved..]);
        int headerSize = StringHeaderSize(length);
        // Source and target overlap, which Span.CopyTo handles correctly.
        if (headerSize != reserved)
            span.Slice(reserved, length).CopyTo(span[headerSize..]);

        switch (headerSize)
        {
            case 1:
                // The length is below 32 here and fits the low five bits of the marker.
                span[0] = (byte)(0xa0 | length);
                break;
            case 2:
                span[0] = 0xd9;
                span[1] = (byte)length;
                break;
            case 3:
                span[0] = 0xda;
                BinaryPrimitives.WriteUInt16BigEndian(span[1..], (ushort)length);
                break;
            default:
                span[0] = 0xdb;
                BinaryPrimitives.WriteUInt32BigEndian(span[1..], (uint)length);
                break;
        }
        // Commits only the bytes in use; the unused rest of the reserved span is not part of the
        // output.
        buffer.Advance(headerSize + length);
    }

    /// <summary>
    /// Writes a text of fewer than 32 characters that are all ASCII (keys nearly always are) byte for
    /// byte, which for such short texts costs far less than a call to the encoder; false, with nothing
    /// written, for any other text.
    /// </summary>
    private static bool TryWriteShortAscii(PackBuffer buffer, string text)
    {
        // Bytes placed in the span do not count until Advance, so giving up at a later character
        // needs no undo and WriteString starts again at the same place.
        Span<byte> span = buffer.GetSpan(1 + text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c > 0x7f)
                return false;
            span[1 + i] = (byte)c;
        }
        span[0] = (byte)(0xa0 | text.Length);
        buffer.Advance(1 + text.Length);
        return true;
    }

    /// <summary>
    /// Takes the length in encoded bytes, not characters. The limits are those of a 5-bit, 8-bit,
    /// 16-bit and 32-bit length.
    /// </summary>
    private static int StringHeaderSize(int byteLength) =>
        byteLength < 32 ? 1 : byteLength < 256 ? 2 : byteLength < 65536 ? 3 : 5;

    /// <summary>
    /// Binary has no form with the length inside the marker, so even an empty array takes two
    /// bytes, c4 00.
    /// </summary>
    private static void WriteBinary(PackBuffer buffer, byte[] bytes)
    {
        if (bytes.Length < 256)
            buffer.WriteMarkerAndUInt8(0xc4, (byte)bytes.Length);
        else if (bytes.Length < 65536)
            buffer.WriteMarkerAndUInt16(0xc5, (ushort)bytes.Length);
        else
            buffer.WriteMarkerAndUInt32(0xc6, (uint)bytes.Length);
        buffer.Write(bytes);
    }

    /// <summary>
    /// Writes the msgpack timestamp extension, type -1 (ff), in the shortest of its three layouts.
    /// The time is converted to UTC first, which treats an unspecified kind as local time, and
    /// anything below a millisecond is cut off.
    /// </summary>
    private static void WriteDateTime(PackBuffer buffer, DateTime value)
    {
        long ticks = value.ToUniversalTime().Ticks - Epoch.Ticks;
        long seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out long remainder);
        // DivRem rounds towards zero, but the format needs a non-negative fraction. One
        // millisecond before 1970 gives 0 seconds and -10,000 ticks, which becomes -1 second and
        // 9,990,000 ticks, or 999,000,000 ns.
        if (remainder < 0)
        {
            seconds -= 1;
            remainder += TimeSpan.TicksPerSecond;
        }
        uint nanoseconds = (uint)(remainder / TimeSpan.TicksPerMillisecond) * 1_000_000;

        // Whole seconds that fit 32 bits need only a 4-byte body.
        if (nanoseconds == 0 && seconds >= 0 && seconds <= uint.MaxValue)
        {
            buffer.WriteMarkerAndUInt8(0xd6, 0xff);
            buffer.WriteUInt32BigEndian((uint)seconds);
        }
        else if (seconds >= 0 && seconds < 1L << 34)
        {
            buffer.WriteMarkerAndUInt8(0xd7, 0xff);
            // Seconds take the low 34 bits and nanoseconds the upper 30; 999,000,000 is below
            // 2^30, so the two never overlap.
            buffer.WriteUInt64BigEndian(((ulong)nanoseconds << 34) | (ulong)seconds);
        }
        else
        {
            // Times before 1970 or from 2^34 seconds on take 12 bytes: 4 for the nanoseconds and 8
            // for the signed seconds.
            buffer.WriteMarkerAndUInt8(0xc7, 12);
            buffer.WriteMarker(0xff);
            buffer.WriteUInt32BigEndian(nanoseconds);
            buffer.WriteUInt64BigEndian((ulong)seconds);
        }
    }

    /// <summary>
    /// Counts pairs, not keys plus values: three entries give the single byte 83.
    /// </summary>
    private static void WriteMapHeader(PackBuffer buffer, int count)
    {
        if (count < 16)
            buffer.WriteMarker((byte)(0x80 | count));
        else if (count < 65536)
            buffer.WriteMarkerAndUInt16(0xde, (ushort)count);
        else
            buffer.WriteMarkerAndUInt32(0xdf, (uint)count);
    }

    /// <summary>
    /// Up to 15 elements the count sits in the marker, so 15 gives 9f and 16 gives dc 00 10.
    /// </summary>
    private static void WriteArrayHeader(PackBuffer buffer, int count)
    {
        if (count < 16)
            buffer.WriteMarker((byte)(0x90 | count));
        else if (count < 65536)
            buffer.WriteMarkerAndUInt16(0xdc, (ushort)count);
        else
            buffer.WriteMarkerAndUInt32(0xdd, (uint)count);
    }

    /// <summary>
    /// The root is at depth 0, so 512 containers inside one another pass and the next one throws.
    /// Callers ask before writing their header.
    /// </summary>
    private static int Deeper(int depth)
    {
        if (depth >= MaxDepth)
            throw new MsgPackException("ZOVN MsgPacker nesting is deeper than " + MaxDepth + " levels.");
        return depth + 1;
    }

    // One overload per common payload map type keeps enumeration on struct enumerators.
    private static void WriteMap(PackBuffer buffer, PayloadMap map, int depth)
    {
        int inner = Deeper(depth);
        WriteMapHeader(buffer, map.Count);
        foreach (KeyValuePair<object, object?> pair in map)
        {
            PackValue(buffer, pair.Key, inner);
            PackValue(buffer, pair.Value, inner);
        }
    }

    private static void WriteMap(PackBuffer buffer, Dictionary<string, object?> map, int depth)
    {
        int inner = Deeper(depth);
        WriteMapHeader(buffer, map.Count);
        foreach (KeyValuePair<string, object?> pair in map)
        {
            // Keys are known to be strings, so they skip the type selection in PackValue.
            WriteString(buffer, pair.Key);
            PackValue(buffer, pair.Value, inner);
        }
    }

    private static void WriteMap(PackBuffer buffer, Dictionary<object, object?> map, int depth)
    {
        int inner = Deeper(depth);
        WriteMapHeader(buffer, map.Count);
        foreach (KeyValuePair<object, object?> pair in map)
        {
            PackValue(buffer, pair.Key, inner);
            PackValue(buffer, pair.Value, inner);
        }
    }

    private static void WriteList(PackBuffer buffer, IReadOnlyList<object?> list, int depth)
    {
        int inner = Deeper(depth);
        WriteArrayHeader(buffer, list.Count);
        for (int i = 0; i < list.Count; i++)
            PackValue(buffer, list[i], inner);
    }

    private static void WriteTuple(PackBuffer buffer, ITuple tuple, int depth)
    {
        int inner = Deeper(depth);
        WriteArrayHeader(buffer, tuple.Length);
        for (int i = 0; i < tuple.Length; i++)
            PackValue(buffer, tuple[i], inner);
    }

    private static void WriteAnyMap(PackBuffer buffer, IDictionary map, int depth)
    {
        int inner = Deeper(depth);
        WriteMapHeader(buffer, map.Count);
        // The non-generic enumerator hands out key and value separately, whatever the map's own
        // pair type is.
        IDictionaryEnumerator pairs = map.GetEnumerator();
        while (pairs.MoveNext())
        {
            PackValue(buffer, pairs.Key, inner);
            PackValue(buffer, pairs.Value, inner);
        }
    }

    /// <summary>
    /// The count is needed before the first element. A sequence that is no ICollection, such as a
    /// HashSet&lt;T&gt;, is enumerated twice, once to count and once to write, so it must yield the
    /// same number of items both times.
    /// </summary>
    private static void WriteAnySequence(PackBuffer buffer, IEnumerable sequence, int depth)
    {
        int inner = Deeper(depth);
        int count = 0;
        if (sequence is ICollection collection)
            count = collection.Count;
        else
            foreach (object? _ in sequence)
                count++;

        WriteArrayHeader(buffer, count);
        foreach (object? item in sequence)
            PackValue(buffer, item, inner);
    }
}
