/*
 * Converts between Lua values and packed binary strings, driven by a format text that FormatReader
 * walks one field at a time. Pack, Unpack and Size each run their own reader, ask it for the
 * padding before a field, then handle the field by its code. Byte order and alignment live in the
 * reader, so an option affects the fields after it and does not outlast the call. Integers pass
 * FieldInteger's range check before AddInteger writes them, and ReadInteger rebuilds them.
 */
using System.Buffers.Binary;

using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// The scripts' "struct" module: pack, unpack and size of binary records described by a format text.
/// Format: "&lt;" little-endian, "&gt;" big-endian, "=" native, "![n]" alignment (n or 8), "x" a pad byte,
/// "b"/"B" 8-bit, "h"/"H" 16-bit, "l"/"L" and "T" 64-bit, "i[n]"/"I[n]" n-byte integers (default 4),
/// "f" float, "d" double, "s" zero-terminated text, "c[n]" n characters (c0: the whole text when packing,
/// the previous number's count when unpacking); upper case is unsigned. An integer field takes a number, a
/// boxed 64-bit integer or decimal text and writes its exact value; one its field cannot hold is an error.
/// </summary>
public static class StructLibrary
{
    public const string ModuleName = "struct";

    /// <summary>
    /// The pack and unpack lambdas capture the runtime because boxed 64-bit integers are recognised
    /// and created through it; size returns a plain number and needs the Lua stack alone.
    /// </summary>
    public static void Open(LuaRuntime state)
    {
        state.RegisterLibrary(ModuleName, new Dictionary<string, LuaRawFunction>
        {
            ["pack"] = L => Pack(state, L),
            ["unpack"] = L => Unpack(state, L),
            ["size"] = Size,
        });
        // Opened directly on the state like its native counterpart: a global as well as a loaded module.
        state.PublishLoaded(ModuleName);
    }

    /// <summary>
    /// Callers keep it in one mutable local, since Next advances the position and changes the
    /// options; a copy would advance separately. In "&lt;i2&gt;i2" the first field is little-endian
    /// and the second big-endian.
    /// </summary>
    private ref struct FormatReader(string format)
    {
        private int m_position;
        public bool LittleEndian = BitConverter.IsLittleEndian;
        /// <summary>
        /// At 1, Padding gives 0 for every field, so values sit back to back until a "!" raises the
        /// limit.
        /// </summary>
        public int MaxAlign = 1;

        /// <summary>The next field: its code and size (0 for a "c0" or "s"), or false at the end.</summary>
        public bool Next(out char code, out int size)
        {
            while (m_position < format.Length)
            {
                code = format[m_position++];
                // Option characters only change the reader and loop on, so callers see nothing but
                // fields that take up data.
                switch (code)
                {
                    case ' ': continue;
                    case '<': LittleEndian = true; continue;
                    case '>': LittleEndian = false; continue;
                    case '=': LittleEndian = BitConverter.IsLittleEndian; continue;
                    case '!': MaxAlign = Number(8); continue;
                    case 'x': case 'b': case 'B': size = 1; return true;
                    case 'h': case 'H': size = 2; return true;
                    case 'l': case 'L': case 'T': size = 8; return true;
                    case 'f': size = 4; return true;
                    case 'd': size = 8; return true;
                    case 's': size = 0; return true;
                    case 'c': size = Number(1); return true;
                    case 'i': case 'I':
                        size = Number(4);
                        // AddInteger's buffer and ReadInteger's ulong hold eight bytes at most,
                        // and a field of no bytes would have no range to check.
                        if (size is < 1 or > 8)
                            throw new LuaScriptException($"struct: integral size {size} is out of limits [1,8]");
                        return true;
                    default: throw new LuaScriptException($"struct: invalid format option '{code}'");
                }
            }
            code = '\0';
            size = 0;
            return false;
        }

        public readonly int Padding(int offset, char code, int size)
        {
            // Text and pad bytes are never aligned, and a one-byte field fits at any offset.
            if (code is 'c' or 's' or 'x' || size <= 1)
                return 0;
            int align = Math.Min(size, MaxAlign);
            // With "!8", a 4-byte field aligns to 4: at offset 5 this is (4 - 1) & 3 = 3 pad
            // bytes. At offset 8 it is (4 - 0) & 3 = 0; the outer mask turns a full step into
            // none.
            return (align - (offset & (align - 1))) & (align - 1);
        }

        /// <summary>
        /// Reads the digits after the code character, which Next has already passed. "c12" gives
        /// 12, a bare "c" its fallback 1, and "c0" a real 0, which marks a length decided by the
        /// data.
        /// </summary>
        private int Number(int fallback)
        {
            int start = m_position;
            while (m_position < format.Length && char.IsAsciiDigit(format[m_position]))
                m_position++;
            return m_position == start ? fallback : int.Parse(format.AsSpan(start, m_position - start), provider: System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static int Pack(LuaRuntime state, LuaState L)
    {
        var reader = new FormatReader(L.ToString(1) ?? throw new LuaArgumentException(1, "format expected"));
        var output = new List<byte>();
        // Argument 1 is the format; each value field takes the next argument, while pads and
        // options take none.
        int argument = 2;
        while (reader.Next(out char code, out int size))
        {
            // The offset is the number of bytes written so far, so alignment is relative to the
            // start of the record.
            for (int pad = reader.Padding(output.Count, code, size); pad > 0; pad--)
                output.Add(0);
            switch (code)
            {
                case 'x':
                    output.Add(0);
                    break;
                case 'f':
                    AddFloat(output, (float)Number(L, argument++), reader.LittleEndian);
                    break;
                case 'd':
                    AddDouble(output, Number(L, argument++), reader.LittleEndian);
                    break;
                case 's':
                case 'c':
                    // A number stands for its text, as Lua's own string arguments take it.
                    ReadOnlySpan<byte> text = L.ToBytes(argument) ?? throw LuaConvert.Mismatch(L, argument, "string");
                    argument++;
                    if (code == 's')
                    {
                        output.AddRange(text);
                        output.Add(0);
                        break;
                    }
                    // "c4" given "abcdef" writes "abcd"; a shorter text is an error and is not
                    // padded.
                    int count = size == 0 ? text.Length : size;
                    if (text.Length < count)
                        throw new LuaScriptException($"struct: string too short for c{count}");
                    output.AddRange(text[..count]);
                    break;
                default:
                    // The mask keeps the low 64 bits in two's complement: -1 becomes all ones, and
                    // an unsigned value above the long range keeps its bits. FieldInteger has
                    // already checked the range, so the bytes AddInteger drops carry no
                    // information.
                    AddInteger(output, unchecked((long)(ulong)(FieldInteger(state, L, argument++, code, size) & ulong.MaxValue)), size, reader.LittleEndian);
                    break;
            }
        }
        L.PushBytes(output.ToArray());
        return 1;
    }

    private static int Unpack(LuaRuntime state, LuaState L)
    {
        var reader = new FormatReader(L.ToString(1) ?? throw new LuaArgumentException(1, "format expected"));
        if (!L.TryGetBytes(2, out var data))
            throw LuaConvert.Mismatch(L, 2, "string");
        byte[] bytes = data.ToArray();
        // Scripts count positions from 1; anything but a number in the third argument starts at
        // the first byte.
        int offset = L.Type(3) == LuaType.Number ? (int)L.ToNumber(3) - 1 : 0;
        if (offset < 0 || offset > bytes.Length)
            throw new LuaArgumentException(3, "offset out of the string");
        int results = 0;
        double previous = 0;
        while (reader.Next(out char code, out int size))
        {
            // Padding is counted from the start of the whole string, even when reading began at a
            // later position.
            offset += reader.Padding(offset, code, size);
            // Each value stays on the Lua stack until the end, so room is requested again for
            // every field.
            LuaConvert.EnsureStack(L, 4, "struct.unpack");
            switch (code)
            {
                case 'x':
                    offset += 1;
                    // Goes straight to the next field, past the results count, because a pad byte
                    // pushes no value.
                    continue;
                case 's':
                    int end = Array.IndexOf(bytes, (byte)0, offset);
                    if (end < 0)
                        throw new LuaScriptException("struct: unfinished string in data");
                    L.PushBytes(bytes.AsSpan(offset, end - offset));
                    // Steps over the terminator, which is not part of the pushed text.
                    offset = end + 1;
                    break;
                case 'c':
                    // For "I1c0" on the bytes 3, 'a', 'b', 'c', the integer field sets previous to
                    // 3 and this field yields "abc". Only integer fields set it; floats and texts
                    // leave it as it was.
                    int count = size == 0 ? (int)previous : size;
                    Need(bytes, offset, count);
                    L.PushBytes(bytes.AsSpan(offset, count));
                    offset += count;
                    break;
                case 'f':
                    Need(bytes, offset, 4);
                    int floatBits = reader.LittleEndian ? BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset)) : BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
                    L.PushNumber(BitConverter.Int32BitsToSingle(floatBits));
                    offset += 4;
                    break;
                case 'd':
                    Need(bytes, offset, 8);
                    long doubleBits = reader.LittleEndian ? BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(offset)) : BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(offset));
                    L.PushNumber(BitConverter.Int64BitsToDouble(doubleBits));
                    offset += 8;
                    break;
                default:
                    Need(bytes, offset, size);
                    // The letter's case decides the sign: the byte FF is -1 for "b" and 255 for
                    // "B".
                    long value = ReadInteger(bytes.AsSpan(offset, size), reader.LittleEndian, signed: char.IsLower(code));
                    previous = value;
                    if (char.IsLower(code))
                        LuaConvert.PushInt64(state, L, value);
                    else
                        LuaConvert.PushUInt64(state, L, (ulong)value);
                    offset += size;
                    break;
            }
            results++;
        }
        // The last result is the 1-based position after the data read, which a script can pass
        // back as the third argument to continue. After "<i2" on a two-byte string it is 3.
        L.PushNumber(offset + 1);
        return results + 1;
    }

    private static int Size(LuaState L)
    {
        var reader = new FormatReader(L.ToString(1) ?? throw new LuaArgumentException(1, "format expected"));
        int total = 0;
        while (reader.Next(out char code, out int size))
        {
            // Their length depends on the value, which a format alone does not give.
            if (code == 's' || (code == 'c' && size == 0))
                throw new LuaScriptException("struct: options 's' and 'c0' have no fixed size");
            // "!bi4" gives 1 for the byte, then 3 of padding and 4 for the integer: 8 in all, the
            // length Pack would produce.
            total += reader.Padding(total, code, size) + size;
        }
        L.PushNumber(total);
        return 1;
    }

    // The exact integer of a field: a box as it is, decimal text digit for digit, a number truncated towards zero
    // as Lua converts; refused when the field's size and signedness cannot hold it.
    private static Int128 FieldInteger(LuaRuntime state, LuaState L, int index, char code, int size)
    {
        // Int128 covers both the long and ulong ranges, so one signed comparison serves every
        // source and field type.
        Int128 value;
        if (state.TryGetBoxedInteger(L, index, out ulong bits, out bool isUnsigned))
            value = isUnsigned ? (Int128)bits : (long)bits;
        else if (L.Type(index) == LuaType.String && Int128.TryParse(L.ToString(index), System.Globalization.NumberStyles.AllowLeadingSign,
                     System.Globalization.CultureInfo.InvariantCulture, out Int128 parsed))
            value = parsed;
        else
        {
            // Text that is not a plain integer, such as "1.5", also arrives here and is converted
            // through a double.
            double number = Number(L, index);
            // The limit is 2 to the 64th, beyond every field's range; NaN and infinities are
            // refused here too, since they have no integer value to truncate.
            if (!double.IsFinite(number) || Math.Abs(number) >= 18446744073709551616.0)
                throw new LuaArgumentException(index, $"{LuaNumber.ToText(number)} does not fit in '{code}' ({8 * size}-bit)");
            value = (Int128)Math.Truncate(number);
        }
        bool signed = char.IsLower(code);
        int bitsInField = 8 * size;
        // One byte gives -128 to 127 signed and 0 to 255 unsigned. For eight bytes the shift by 64
        // still fits in Int128, where a long would wrap.
        Int128 min = signed ? -(Int128.One << (bitsInField - 1)) : Int128.Zero;
        Int128 max = signed ? (Int128.One << (bitsInField - 1)) - 1 : (Int128.One << bitsInField) - 1;
        if (value < min || value > max)
            throw new LuaArgumentException(index, $"{value} does not fit in '{code}' ({8 * size}-bit, {(signed ? "signed" : "unsigned")})");
        return value;
    }

    private static double Number(LuaState L, int index) =>
        L.Type(index) == LuaType.Number || L.IsNumber(index) ? L.ToNumber(index) : throw LuaConvert.Mismatch(L, index, "number");

    /// <summary>
    /// Called before a field's bytes are sliced, so data that ends too early is reported to the
    /// script as a format error.
    /// </summary>
    private static void Need(byte[] bytes, int offset, int count)
    {
        if (offset + count > bytes.Length)
            throw new LuaScriptException("struct: data string too short");
    }

    private static void AddInteger(List<byte> output, long value, int size, bool littleEndian)
    {
        Span<byte> buffer = stackalloc byte[8];
        // Byte i of the value counts from the least significant. The value 0x0102 in two bytes
        // becomes 02 01 little-endian and 01 02 big-endian.
        for (int i = 0; i < size; i++)
            buffer[littleEndian ? i : size - 1 - i] = (byte)(value >> (8 * i));
        output.AddRange(buffer[..size]);
    }

    private static long ReadInteger(ReadOnlySpan<byte> bytes, bool littleEndian, bool signed)
    {
        ulong value = 0;
        for (int i = 0; i < bytes.Length; i++)
            value |= (ulong)bytes[littleEndian ? i : bytes.Length - 1 - i] << (8 * i);
        if (signed && bytes.Length < 8)
        {
            // Moves the field's top bit to bit 63, then the arithmetic right shift copies it back
            // down. For the single byte FF the shift is 56 and the result -1; an eight-byte value
            // already has its sign in place.
            int shift = 64 - 8 * bytes.Length;
            return (long)(value << shift) >> shift;
        }
        return (long)value;
    }

    /// <summary>
    /// Writes the IEEE bit pattern as an integer, so floats share AddInteger's byte order handling;
    /// AddDouble does the same with eight bytes.
    /// </summary>
    private static void AddFloat(List<byte> output, float value, bool littleEndian) =>
        AddInteger(output, BitConverter.SingleToInt32Bits(value), 4, littleEndian);

    private static void AddDouble(List<byte> output, double value, bool littleEndian) =>
        AddInteger(output, BitConverter.DoubleToInt64Bits(value), 8, littleEndian);

}
