using System.Buffers.Binary;
using System.Text;

namespace com.zovn.msgpack;

/// <summary>
/// Reads msgpack back into a tree of dynamic values: maps (insertion order kept), lists, integers boxed
/// in the width of their wire form, floats, texts, byte arrays and UTC date-times.
/// The reader is iterative: open containers live on an explicit stack, so hostile nesting costs a
/// bounded amount of memory and never the call stack.
/// </summary>
public static class MsgUnpacker
{
    /// <summary>Containers nested deeper than this are refused.</summary>
    public const int MaxDepth = 512;

    private delegate void UnpackFunction(ref SAXInfo info);

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, true);
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly object True = true;
    private static readonly object False = false;
    private static readonly object[] FixInts = BuildFixInts();

    // First bytes with a reader of their own; the fix forms (fixint, fixmap, fixarray, fixstr) are decided by range.
    private static readonly UnpackFunction?[] _unpackDict = BuildUnpackTable();

    /// <summary>Decodes the whole array, which must hold exactly one map.</summary>
    public static OrderedDictionary<object, object?> Unpack(byte[] bytes) => Unpack(bytes, 0, 0);

    /// <summary>
    /// Decodes the range that starts at <paramref name="offset"/> and is <paramref name="length"/> long
    /// (0 or less: to the end of the array; never past it). The range must hold exactly one map.
    /// </summary>
    public static OrderedDictionary<object, object?> Unpack(byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, bytes.Length);
        int end = length <= 0 || length > bytes.Length - offset ? bytes.Length : offset + length;

        var info = new SAXInfo(bytes, offset, end);
        while (info.currIdx < info.end)
            ReadOne(ref info);

        if (info.depth > 0)
            throw Incomplete(new InsufficientException("The data ends inside an open container."));
        if (info.root is not OrderedDictionary<object, object?> map)
            throw new InvalidDataException("MsgPack binary is not dictionary.");
        return map;
    }

    /// <summary>Decodes exactly one value of any kind at <paramref name="offset"/> and reports the position after it.</summary>
    public static object? Unpack(byte[] bytes, int offset, out int endOffset)
    {
        if (bytes is null || bytes.Length == 0)
            throw new InvalidDataException("MsgPack binary is empty.");
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, bytes.Length);

        var info = new SAXInfo(bytes, offset, bytes.Length);
        do
        {
            if (info.currIdx >= info.end)
                throw Incomplete(new InsufficientException("The data ends before the value is complete."));
            ReadOne(ref info);
        }
        while (info.depth > 0);

        endOffset = info.currIdx;
        return info.root;
    }

    private static void ReadOne(ref SAXInfo info)
    {
        byte first = info.bytes[info.currIdx];
        UnpackFunction? unpack = _unpackDict[first];
        if (unpack is not null)
        {
            info.currIdx++;
            unpack(ref info);
            return;
        }

        info.currIdx++;
        if (first < 0x80)
            info.Deliver(FixInts[first + 32]);
        else if (first < 0x90)
            info.OpenMap(first & 0x0f);
        else if (first < 0xa0)
            info.OpenList(first & 0x0f);
        else if (first < 0xc0)
            info.Deliver(ReadText(ref info, first & 0x1f));
        else if (first == 0xc1)
            throw new UnrecognizedDataException("MsgPack first byte 0xc1 is never used, offset " + (info.currIdx - 1) + ".");
        else
            info.Deliver(FixInts[(sbyte)first + 32]);
    }

    private static UnpackFunction?[] BuildUnpackTable()
    {
        var table = new UnpackFunction?[256];
        table[0xc0] = (ref SAXInfo i) => i.Deliver(null);
        table[0xc2] = (ref SAXInfo i) => i.Deliver(False);
        table[0xc3] = (ref SAXInfo i) => i.Deliver(True);
        table[0xc4] = (ref SAXInfo i) => i.Deliver(ReadBinary(ref i, i.ReadUInt8()));
        table[0xc5] = (ref SAXInfo i) => i.Deliver(ReadBinary(ref i, i.ReadUInt16()));
        table[0xc6] = (ref SAXInfo i) => i.Deliver(ReadBinary(ref i, i.ReadLength32()));
        table[0xc7] = ReadExt8;
        table[0xc8] = (ref SAXInfo i) =>
        {
            i.ReadUInt16();
            throw new UnsupportedTypeException("Unsupported msgPack ext16 format. type " + (sbyte)i.ReadUInt8());
        };
        table[0xc9] = (ref SAXInfo i) =>
        {
            i.ReadUInt32();
            throw new UnsupportedTypeException("Unsupported msgPack ext32 format. type " + (sbyte)i.ReadUInt8());
        };
        table[0xca] = (ref SAXInfo i) => i.Deliver(BitConverter.UInt32BitsToSingle(i.ReadUInt32()));
        table[0xcb] = (ref SAXInfo i) => i.Deliver(BitConverter.UInt64BitsToDouble(i.ReadUInt64()));
        table[0xcc] = (ref SAXInfo i) => i.Deliver(i.ReadUInt8());
        table[0xcd] = (ref SAXInfo i) => i.Deliver(i.ReadUInt16());
        table[0xce] = (ref SAXInfo i) => i.Deliver(i.ReadUInt32());
        table[0xcf] = (ref SAXInfo i) => i.Deliver(i.ReadUInt64());
        table[0xd0] = (ref SAXInfo i) => i.Deliver((sbyte)i.ReadUInt8());
        table[0xd1] = (ref SAXInfo i) => i.Deliver((short)i.ReadUInt16());
        table[0xd2] = (ref SAXInfo i) => i.Deliver((int)i.ReadUInt32());
        table[0xd3] = (ref SAXInfo i) => i.Deliver((long)i.ReadUInt64());
        table[0xd4] = (ref SAXInfo i) => throw new UnsupportedTypeException("Unsupported msgPack fix ext 1 format. type " + (sbyte)i.ReadUInt8());
        table[0xd5] = (ref SAXInfo i) => throw new UnsupportedTypeException("Unsupported msgPack fix ext 2 format. type " + (sbyte)i.ReadUInt8());
        table[0xd6] = (ref SAXInfo i) =>
        {
            byte type = i.ReadUInt8();
            if (type != 0xff)
                throw new UnsupportedTypeException("Unsupported msgPack fix ext 4 format. type " + (sbyte)type);
            i.Deliver(ToDateTime(i.ReadUInt32(), 0));
        };
        table[0xd7] = (ref SAXInfo i) =>
        {
            byte type = i.ReadUInt8();
            if (type != 0xff)
                throw new UnsupportedTypeException("Unsupported msgPack fix ext 8 format. type " + (sbyte)type);
            ulong word = i.ReadUInt64();
            i.Deliver(ToDateTime((long)(word & 0x3_ffff_ffffUL), (uint)(word >> 34)));
        };
        table[0xd8] = (ref SAXInfo i) => throw new UnsupportedTypeException("Unsupported msgPack fix ext 16 format. type " + (sbyte)i.ReadUInt8());
        table[0xd9] = (ref SAXInfo i) => i.Deliver(ReadText(ref i, i.ReadUInt8()));
        table[0xda] = (ref SAXInfo i) => i.Deliver(ReadText(ref i, i.ReadUInt16()));
        table[0xdb] = (ref SAXInfo i) => i.Deliver(ReadText(ref i, i.ReadLength32()));
        table[0xdc] = (ref SAXInfo i) => i.OpenList(i.ReadUInt16());
        table[0xdd] = (ref SAXInfo i) => i.OpenList(i.ReadLength32());
        table[0xde] = (ref SAXInfo i) => i.OpenMap(i.ReadUInt16());
        table[0xdf] = (ref SAXInfo i) => i.OpenMap(i.ReadLength32());
        return table;
    }

    private static void ReadExt8(ref SAXInfo info)
    {
        byte length = info.ReadUInt8();
        byte type = info.ReadUInt8();
        if (length != 12 || type != 0xff)
            throw new UnsupportedTypeException("Unsupported msgPack ext8 format. type " + (sbyte)type + ", data length: " + length);
        uint nanoseconds = info.ReadUInt32();
        info.Deliver(ToDateTime((long)info.ReadUInt64(), nanoseconds));
    }

    private static object[] BuildFixInts()
    {
        var values = new object[160];
        for (int i = 0; i < values.Length; i++)
            values[i] = (sbyte)(i - 32);
        return values;
    }

    private static object ReadText(ref SAXInfo info, int length)
    {
        ReadOnlySpan<byte> bytes = info.Take(length);
        if (length == 0)
            return string.Empty;
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // Not text after all: keep the bytes so the rest of the payload still reads.
            return bytes.ToArray();
        }
    }

    private static byte[] ReadBinary(ref SAXInfo info, int length) => info.Take(length).ToArray();

    private static DateTime ToDateTime(long seconds, uint nanoseconds)
    {
        Int128 ticks = (Int128)seconds * TimeSpan.TicksPerSecond + nanoseconds / 100 + Epoch.Ticks;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new InvalidDataException("MsgPack timestamp is outside the representable range: " + seconds + " seconds.");
        return new DateTime((long)ticks, DateTimeKind.Utc);
    }

    private static InvalidDataException Incomplete(Exception inner) => new("Incomplete msgPack binary data.", inner);

    /// <summary>One open container: a map taking keys and values alternately, or a list.</summary>
    private struct ContainerInfo
    {
        public OrderedDictionary<object, object?>? map;
        public List<object?>? list;
        public object? key;
        public bool wantKey;
        public int remaining;
        public int level;
    }

    /// <summary>The reading state: the bytes, the read position, the open containers and the root.</summary>
    private struct SAXInfo
    {
        public readonly byte[] bytes;
        public readonly int end;
        public int currIdx;
        public ContainerInfo[] containerStack;
        public int depth;
        public object? root;
        private bool hasRoot;

        public SAXInfo(byte[] bytes, int offset, int end)
        {
            this.bytes = bytes;
            this.end = end;
            currIdx = offset;
            containerStack = new ContainerInfo[8];
        }

        public ReadOnlySpan<byte> Take(int count)
        {
            if (end - currIdx < count)
                throw Incomplete(new InsufficientException(
                    "Needs " + count + " bytes at offset " + currIdx + ", " + (end - currIdx) + " remain."));
            var span = new ReadOnlySpan<byte>(bytes, currIdx, count);
            currIdx += count;
            return span;
        }

        public byte ReadUInt8() => Take(1)[0];

        public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

        public uint ReadUInt32() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

        public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64BigEndian(Take(8));

        /// <summary>A 32-bit length; one that cannot fit the range is reported as incomplete data like any other.</summary>
        public int ReadLength32()
        {
            uint length = ReadUInt32();
            if (length > int.MaxValue)
                throw Incomplete(new InsufficientException("Declared length " + length + " at offset " + (currIdx - 4) + " exceeds the data."));
            return (int)length;
        }

        public void Deliver(object? value)
        {
            if (depth == 0)
            {
                if (hasRoot)
                    throw new InvalidDataException("MsgPack binary has parallel roots.");
                root = value;
                hasRoot = true;
                return;
            }

            ref ContainerInfo top = ref containerStack[depth - 1];
            if (top.map is not null)
            {
                if (top.wantKey)
                {
                    top.key = value ?? throw new InvalidDataException("MsgPack map key is nil, offset " + currIdx + ".");
                    top.wantKey = false;
                }
                else
                {
                    if (!top.map.TryAdd(top.key!, value))
                        throw new InvalidDataException("MsgPack map has a duplicate key: " + top.key + ", offset " + currIdx + ".");
                    top.key = null;
                    top.wantKey = true;
                }
            }
            else
            {
                top.list!.Add(value);
            }

            // A finished container leaves the stack at once; its parent already holds it.
            if (--top.remaining == 0)
            {
                top = default;
                depth--;
            }
        }

        public void OpenMap(int count)
        {
            int level = NextLevel();
            CheckFits(count, 2);
            var map = new OrderedDictionary<object, object?>(count);
            Deliver(map);
            if (count > 0)
                Push(new ContainerInfo { map = map, wantKey = true, remaining = count * 2, level = level });
        }

        public void OpenList(int count)
        {
            int level = NextLevel();
            CheckFits(count, 1);
            var list = new List<object?>(count);
            Deliver(list);
            if (count > 0)
                Push(new ContainerInfo { list = list, remaining = count, level = level });
        }

        // The level counts real nesting, not stack slots: a container that was the last element of its
        // parent replaces the parent on the stack but is still one level deeper.
        private readonly int NextLevel()
        {
            int level = depth == 0 ? 1 : containerStack[depth - 1].level + 1;
            if (level > MaxDepth)
                throw new InvalidDataException("MsgPack binary nests deeper than " + MaxDepth + " levels, offset " + currIdx + ".");
            return level;
        }

        private readonly void CheckFits(int count, int bytesPerElement)
        {
            if ((long)count * bytesPerElement > end - currIdx)
                throw Incomplete(new InsufficientException(
                    "Container of " + count + " elements at offset " + currIdx + " cannot fit the " + (end - currIdx) + " bytes that remain."));
        }

        private void Push(ContainerInfo container)
        {
            if (depth == containerStack.Length)
                Array.Resize(ref containerStack, depth * 2);
            containerStack[depth++] = container;
        }
    }
}
