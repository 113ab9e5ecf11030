using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, true);
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly object True = true;
    private static readonly object False = false;
    private static readonly object[] FixInts = BuildFixInts();

    /// <summary>Decodes the whole array, which must hold exactly one map.</summary>
    public static PayloadMap Unpack(byte[] bytes) => Unpack(bytes, 0, 0);

    /// <summary>
    /// Decodes the range that starts at <paramref name="offset"/> and is <paramref name="length"/> long
    /// (0 or less: to the end of the array; never past it). The range must hold exactly one map.
    /// </summary>
    public static PayloadMap Unpack(byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, bytes.Length);
        int end = length <= 0 || length > bytes.Length - offset ? bytes.Length : offset + length;

        InlineContainers inline = default;
        var info = new SAXInfo(bytes, offset, end, inline);
        while (info.currIdx < info.end)
            ReadOne(ref info);

        if (info.depth > 0)
            throw Incomplete(new InsufficientException("The data ends inside an open container."));
        if (info.root is not PayloadMap map)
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

        InlineContainers inline = default;
        var info = new SAXInfo(bytes, offset, bytes.Length, inline);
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

    /// <summary>Reads one value (a container only opens) and delivers it; one case per first byte or range.</summary>
    private static void ReadOne(ref SAXInfo info)
    {
        byte first = info.bytes[info.currIdx++];
        switch (first)
        {
            case <= 0x7f:
                info.Deliver(FixInts[first + 32]);
                break;
            case <= 0x8f:
                info.OpenMap(first & 0x0f);
                break;
            case <= 0x9f:
                info.OpenList(first & 0x0f);
                break;
            case <= 0xbf:
                DeliverText(ref info, first & 0x1f);
                break;
            case 0xc0:
                info.Deliver(null);
                break;
            case 0xc1:
                throw new UnrecognizedDataException("MsgPack first byte 0xc1 is never used, offset " + (info.currIdx - 1) + ".");
            case 0xc2:
                info.Deliver(False);
                break;
            case 0xc3:
                info.Deliver(True);
                break;
            case 0xc4:
                info.Deliver(ReadBinary(ref info, info.ReadUInt8()));
                break;
            case 0xc5:
                info.Deliver(ReadBinary(ref info, info.ReadUInt16()));
                break;
            case 0xc6:
                info.Deliver(ReadBinary(ref info, info.ReadLength32()));
                break;
            case 0xc7:
                ReadExt8(ref info);
                break;
            case 0xc8:
                info.ReadUInt16();
                throw new UnsupportedTypeException("Unsupported msgPack ext16 format. type " + (sbyte)info.ReadUInt8());
            case 0xc9:
                info.ReadUInt32();
                throw new UnsupportedTypeException("Unsupported msgPack ext32 format. type " + (sbyte)info.ReadUInt8());
            case 0xca:
                info.Deliver(BitConverter.UInt32BitsToSingle(info.ReadUInt32()));
                break;
            case 0xcb:
                info.Deliver(BitConverter.UInt64BitsToDouble(info.ReadUInt64()));
                break;
            case 0xcc:
                info.Deliver(info.ReadUInt8());
                break;
            case 0xcd:
                info.Deliver(info.ReadUInt16());
                break;
            case 0xce:
                info.Deliver(info.ReadUInt32());
                break;
            case 0xcf:
                info.Deliver(info.ReadUInt64());
                break;
            case 0xd0:
                info.Deliver((sbyte)info.ReadUInt8());
                break;
            case 0xd1:
                info.Deliver((short)info.ReadUInt16());
                break;
            case 0xd2:
                info.Deliver((int)info.ReadUInt32());
                break;
            case 0xd3:
                info.Deliver((long)info.ReadUInt64());
                break;
            case 0xd4:
                throw new UnsupportedTypeException("Unsupported msgPack fix ext 1 format. type " + (sbyte)info.ReadUInt8());
            case 0xd5:
                throw new UnsupportedTypeException("Unsupported msgPack fix ext 2 format. type " + (sbyte)info.ReadUInt8());
            case 0xd6:
                ReadFixExt4(ref info);
                break;
            case 0xd7:
                ReadFixExt8(ref info);
                break;
            case 0xd8:
                throw new UnsupportedTypeException("Unsupported msgPack fix ext 16 format. type " + (sbyte)info.ReadUInt8());
            case 0xd9:
                DeliverText(ref info, info.ReadUInt8());
                break;
            case 0xda:
                DeliverText(ref info, info.ReadUInt16());
                break;
            case 0xdb:
                DeliverText(ref info, info.ReadLength32());
                break;
            case 0xdc:
                info.OpenList(info.ReadUInt16());
                break;
            case 0xdd:
                info.OpenList(info.ReadLength32());
                break;
            case 0xde:
                info.OpenMap(info.ReadUInt16());
                break;
            case 0xdf:
                info.OpenMap(info.ReadLength32());
                break;
            default:
                info.Deliver(FixInts[(sbyte)first + 32]);
                break;
        }
    }

    private static void ReadFixExt4(ref SAXInfo info)
    {
        byte type = info.ReadUInt8();
        if (type != 0xff)
            throw new UnsupportedTypeException("Unsupported msgPack fix ext 4 format. type " + (sbyte)type);
        info.Deliver(ToDateTime(info.ReadUInt32(), 0));
    }

    private static void ReadFixExt8(ref SAXInfo info)
    {
        byte type = info.ReadUInt8();
        if (type != 0xff)
            throw new UnsupportedTypeException("Unsupported msgPack fix ext 8 format. type " + (sbyte)type);
        ulong word = info.ReadUInt64();
        info.Deliver(ToDateTime((long)(word & 0x3_ffff_ffffUL), (uint)(word >> 34)));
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

    /// <summary>A text as a value, or as a key (the usual key) straight to the waiting map with its fingerprint.</summary>
    private static void DeliverText(ref SAXInfo info, int length)
    {
        object text = ReadText(ref info, length, out ulong fingerprint);
        if (info.WantsKey)
            info.DeliverKey(text, fingerprint);
        else
            info.Deliver(text);
    }

    /// <summary>
    /// Reads a text; <paramref name="fingerprint"/> is one bit chosen by its bytes (equal texts, equal bits),
    /// or 0 for texts too long or too short to be cached.
    /// </summary>
    private static object ReadText(ref SAXInfo info, int length, out ulong fingerprint)
    {
        fingerprint = 0;
        int start = info.currIdx;
        ReadOnlySpan<byte> bytes = info.Take(length);
        if (length == 0)
            return string.Empty;
        if (length > ShortStringCache.MaxLength)
            return DecodeText(bytes);

        ulong head;
        if (start <= info.bytes.Length - ShortStringCache.WordLength)
        {
            // Eight bytes can be read in one go here (the check above covers them); those past the text
            // are masked off.
            head = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(info.bytes), start));
            if (!BitConverter.IsLittleEndian)
                head = BinaryPrimitives.ReverseEndianness(head);
            if (length < ShortStringCache.WordLength)
                head &= (1UL << (length * 8)) - 1;
        }
        else
        {
            head = PaddedHead(bytes);
        }

        string? cached = ShortStringCache.Find(bytes, head, out int slot);
        fingerprint = 1UL << (slot % 64);
        if (cached is not null)
            return cached;
        object decoded = DecodeText(bytes);
        if (decoded is string text)
            ShortStringCache.Add(slot, head, bytes, text);
        return decoded;
    }

    // Out of line: the stack buffer would otherwise cost every text read a guarded, zeroed frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong PaddedHead(ReadOnlySpan<byte> bytes)
    {
        Span<byte> padded = stackalloc byte[ShortStringCache.WordLength];
        padded.Clear();
        bytes[..Math.Min(bytes.Length, ShortStringCache.WordLength)].CopyTo(padded);
        return BinaryPrimitives.ReadUInt64LittleEndian(padded);
    }

    private static object DecodeText(ReadOnlySpan<byte> bytes)
    {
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
        public PayloadMap? map;
        public List<object?>? list;
        public object? key;
        // One fingerprint bit per text key seen so far; see DeliverKey.
        public ulong textKeyBits;
        public int remaining;
        public int level;
        public bool wantKey;
        public bool keyIsNew;
    }

    /// <summary>
    /// Room for the usual nesting on the stack; deeper data moves the open containers to the heap.
    /// Payloads rarely nest deeper than three levels, and every decode zeroes this room first, so it is kept small.
    /// </summary>
    [InlineArray(InlineDepth)]
    private struct InlineContainers
    {
        public const int InlineDepth = 4;

        private ContainerInfo first;
    }

    /// <summary>The reading state: the bytes, the read position, the open containers and the root.</summary>
    private ref struct SAXInfo(byte[] bytes, int offset, int end, Span<ContainerInfo> containerStack)
    {
        public readonly byte[] bytes = bytes;
        public readonly int end = end;
        public int currIdx = offset;
        public int depth;
        public object? root;
        private bool hasRoot;
        // Starts as the caller's inline array on the stack; moves to the heap only for deep data.
        private Span<ContainerInfo> containerStack = containerStack;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ReadOnlySpan<byte> Take(int count)
        {
            if (end - currIdx < count)
                ThrowNeeds(count, currIdx, end);
            var span = new ReadOnlySpan<byte>(bytes, currIdx, count);
            currIdx += count;
            return span;
        }

        // Throwing lives out of line so that the reads above stay small enough to inline.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void ThrowNeeds(int count, int at, int end) =>
            throw Incomplete(new InsufficientException("Needs " + count + " bytes at offset " + at + ", " + (end - at) + " remain."));

        [MethodImpl(MethodImplOptions.NoInlining)]
        private readonly void ThrowBadKey(object? key)
        {
            if (key is null)
                throw new InvalidDataException("MsgPack map key is nil, offset " + currIdx + ".");
            throw new InvalidDataException("MsgPack map has a duplicate key: " + key + ", offset " + currIdx + ".");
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

        public readonly bool WantsKey => depth > 0 && containerStack[depth - 1].wantKey;

        /// <summary>
        /// A text key for the innermost map, which <see cref="WantsKey"/>; a key never completes its map.
        /// Looking for a duplicate key is most of the cost of filling a map, and a fingerprint usually
        /// proves there is none: a text key can only equal an earlier text key of this map, equal texts have
        /// equal bytes (strict decoding) and so the same bit, and every text key of the map has left its bit.
        /// A fingerprint of 0 proves nothing and leaves the key to the full search.
        /// </summary>
        public void DeliverKey(object key, ulong fingerprint)
        {
            ref ContainerInfo top = ref containerStack[depth - 1];
            top.key = key;
            top.keyIsNew = fingerprint != 0 && (top.textKeyBits & fingerprint) == 0;
            top.textKeyBits |= fingerprint;
            top.wantKey = false;
            top.remaining--;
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
                    // Texts come through DeliverKey; a key of any other kind never equals a text.
                    if (value is null)
                        ThrowBadKey(null);
                    top.key = value;
                    top.keyIsNew = false;
                    top.wantKey = false;
                }
                else
                {
                    if (top.keyIsNew)
                        top.map.AddNew(top.key!, value);
                    else if (!top.map.TryAdd(top.key!, value))
                        ThrowBadKey(top.key);
                    top.wantKey = true;
                }
            }
            else
            {
                top.list!.Add(value);
            }

            // A finished container leaves the stack at once; its parent already holds it. The slot is
            // not cleared: the stack lives only as long as this decode.
            if (--top.remaining == 0)
                depth--;
        }

        public void OpenMap(int count)
        {
            int level = NextLevel();
            CheckFits(count, 2);
            var map = new PayloadMap(count);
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
        private int NextLevel()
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
            {
                var larger = new ContainerInfo[depth * 2];
                containerStack.CopyTo(larger);
                containerStack = larger;
            }
            containerStack[depth++] = container;
        }
    }
}
