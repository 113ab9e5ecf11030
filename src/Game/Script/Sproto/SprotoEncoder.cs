using System.Buffers.Binary;
using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// Encodes a script table as a message of a type: fields in tag order, each present field one entry (an
/// inline value for small integers and booleans, else a data part), tag gaps as skip entries. Fields are
/// read by name with ordinary indexing; absent fields are left out.
/// </summary>
internal sealed class SprotoEncoder(LuaRuntime runtime, LuaState L, SprotoScriptAccess access)
{
    public const int MaxDepth = 64;
    public const int MaxSize = 16 * 1024 * 1024;
    private const int MaxInline = 0x7ffe;

    private readonly SprotoBuffer m_output = new(MaxSize, TooLarge().Message);
    private readonly List<long> m_integers = [];

    /// <summary>Where a record's field values come from: a script table, or a key and a value of a map.</summary>
    private readonly record struct Source(int Table, int Key, int Value, SprotoField? Map)
    {
        public static Source Of(int table) => new(table, 0, 0, null);
    }

    public ReadOnlySpan<byte> Encode(SprotoType type, int table)
    {
        EncodeStruct(type, Source.Of(L.AbsIndex(table)), 0);
        return m_output.Written;
    }

    private void EncodeStruct(SprotoType type, Source source, int depth)
    {
        if (depth > MaxDepth)
            throw new LuaScriptException("The table is too deep");
        if (!L.CheckStack(8))
            throw new LuaScriptException("stack overflow (sproto.core)");
        int header = m_output.Length;
        int capacity = 2 * type.Fields.Length; // each field may need a skip entry before it
        int dataStart = header + 2 + 2 * capacity;
        m_output.Extend(2 + 2 * capacity);
        int entries = 0;
        int lastTag = -1;
        foreach (SprotoField field in type.Fields)
        {
            PushFieldValue(source, field);
            if (L.IsNoneOrNil(-1))
            {
                L.Pop(1);
                continue;
            }
            int gap = field.Tag - lastTag - 1;
            if (gap > 0)
                SetEntry(header, entries++, 2 * gap - 1);
            SetEntry(header, entries++, EncodeValue(type, field, depth));
            lastTag = field.Tag;
            L.Pop(1);
        }
        BinaryPrimitives.WriteUInt16LittleEndian(m_output.Written[header..], (ushort)entries);
        m_output.Remove(header + 2 + 2 * entries, dataStart - (header + 2 + 2 * entries));
    }

    private void PushFieldValue(Source source, SprotoField field)
    {
        if (source.Map == null)
        {
            L.PushBytes(field.Key);
            access.Index(L, source.Table);
            return;
        }
        // A map's elements have exactly its key field and its value field.
        L.PushValue(field == source.Map.KeyField ? source.Key : source.Value);
    }

    private void SetEntry(int header, int index, int value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(m_output.Written[(header + 2 + 2 * index)..], (ushort)value);

    /// <summary>Encodes the value on top of the stack; answers its entry: an inline value, or 0 for a data part.</summary>
    private int EncodeValue(SprotoType type, SprotoField field, int depth)
    {
        if (field.IsArray || field.Kind == SprotoKind.Struct)
        {
            int length = BeginPart();
            if (field.IsArray)
                EncodeArray(type, field, depth);
            else
                EncodeStruct(field.Type!, Source.Of(L.GetTop()), depth + 1);
            EndPart(length);
            return 0;
        }
        switch (field.Kind)
        {
            case SprotoKind.Integer:
                long value = ReadInteger(type, field, 0);
                if (value is >= 0 and <= MaxInline)
                    return (int)(value + 1) * 2;
                WriteIntegerPart(value);
                return 0;
            case SprotoKind.Boolean:
                return ReadBoolean(type, field, 0) ? 4 : 2;
            case SprotoKind.Double:
                BinaryPrimitives.WriteUInt32LittleEndian(m_output.Extend(4), 8);
                BinaryPrimitives.WriteDoubleLittleEndian(m_output.Extend(8), L.ToNumber(-1));
                return 0;
            default:
                WriteString(type, field, 0);
                return 0;
        }
    }

    private void WriteIntegerPart(long value)
    {
        if (value is >= int.MinValue and <= int.MaxValue)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(m_output.Extend(4), 4);
            BinaryPrimitives.WriteInt32LittleEndian(m_output.Extend(4), (int)value);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(m_output.Extend(4), 8);
            BinaryPrimitives.WriteInt64LittleEndian(m_output.Extend(8), value);
        }
    }

    private void WriteString(SprotoType type, SprotoField field, int position)
    {
        if (L.Type(-1) != LuaType.String)
            throw NotA(type, field, position, "a string");
        L.TryGetBytes(-1, out ReadOnlySpan<byte> bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(m_output.Extend(4), (uint)bytes.Length);
        m_output.Append(bytes);
    }

    /// <summary>The body of an array: a size byte and fixed-size numbers, a byte per boolean, or length-prefixed elements.</summary>
    private void EncodeArray(SprotoType type, SprotoField field, int depth)
    {
        int array = L.GetTop();
        if (!SprotoScriptAccess.IsIterable(L, array))
            throw new LuaScriptException($"{type.Name}.{field.Name}(1) should be a table or an userdata with metamethods (Is a {L.TypeName(array)})");
        if (field.Kind == SprotoKind.Struct && (field.IsMap || field.KeyTag >= 0))
        {
            EncodeKeyedArray(field, array, depth);
            return;
        }
        switch (field.Kind)
        {
            case SprotoKind.Integer:
                m_integers.Clear();
                bool wide = false;
                for (int i = 1; PushElement(array, i); i++)
                {
                    // Collected before they are written, so bounded here as the buffer bounds the rest.
                    if (m_integers.Count >= MaxSize / sizeof(int))
                        throw TooLarge();
                    long value = ReadInteger(type, field, i);
                    wide |= value is < int.MinValue or > int.MaxValue;
                    m_integers.Add(value);
                    L.Pop(1);
                }
                if (m_integers.Count == 0)
                    return;
                m_output.Append(wide ? (byte)8 : (byte)4);
                foreach (long value in m_integers)
                {
                    if (wide)
                        BinaryPrimitives.WriteInt64LittleEndian(m_output.Extend(8), value);
                    else
                        BinaryPrimitives.WriteInt32LittleEndian(m_output.Extend(4), (int)value);
                }
                return;
            case SprotoKind.Double:
                for (int i = 1; PushElement(array, i); i++)
                {
                    if (i == 1)
                        m_output.Append(8);
                    BinaryPrimitives.WriteDoubleLittleEndian(m_output.Extend(8), L.ToNumber(-1));
                    L.Pop(1);
                }
                return;
            case SprotoKind.Boolean:
                for (int i = 1; PushElement(array, i); i++)
                {
                    m_output.Append(ReadBoolean(type, field, i) ? (byte)1 : (byte)0);
                    L.Pop(1);
                }
                return;
            case SprotoKind.String:
                for (int i = 1; PushElement(array, i); i++)
                {
                    WriteString(type, field, i);
                    L.Pop(1);
                }
                return;
            default:
                for (int i = 1; PushElement(array, i); i++)
                {
                    int length = BeginPart();
                    EncodeStruct(field.Type!, Source.Of(L.GetTop()), depth + 1);
                    EndPart(length);
                    L.Pop(1);
                }
                return;
        }
    }

    /// <summary>
    /// <c>*T(k)</c> writes each value of the table as a record (the script's keys are not written);
    /// <c>*T()</c> writes each pair as a record of the key field and the value field.
    /// </summary>
    private void EncodeKeyedArray(SprotoField field, int array, int depth)
    {
        int pairs = access.Entries(L, array);
        int snapshot = L.GetTop();
        for (int i = 0; i < pairs; i++)
        {
            L.RawGetInteger(snapshot, 2 * i + 1);
            L.RawGetInteger(snapshot, 2 * i + 2);
            int length = BeginPart();
            int top = L.GetTop();
            EncodeStruct(field.Type!, field.IsMap ? new Source(0, top - 1, top, field) : Source.Of(top), depth + 1);
            EndPart(length);
            L.Pop(2);
        }
        L.Pop(1);
    }

    /// <summary>Pushes element <paramref name="position"/> of the array; false (nothing pushed) at the first nil.</summary>
    private bool PushElement(int array, int position)
    {
        L.PushNumber(position);
        access.Index(L, array);
        if (!L.IsNoneOrNil(-1))
            return true;
        L.Pop(1);
        return false;
    }

    private int BeginPart()
    {
        int length = m_output.Length;
        m_output.Extend(4);
        return length;
    }

    private void EndPart(int length) =>
        BinaryPrimitives.WriteUInt32LittleEndian(m_output.Written[length..], (uint)(m_output.Length - length - 4));

    /// <summary>
    /// The integer on top of the stack; a fixed-point field takes any number (a non-number counts as 0) and
    /// stores it multiplied by its scale, rounded half away from zero.
    /// </summary>
    private long ReadInteger(SprotoType type, SprotoField field, int position)
    {
        if (field.IsDecimal)
        {
            double scaled = Math.Round(L.ToNumber(-1) * field.Scale, MidpointRounding.AwayFromZero);
            return SprotoIntegers.TryTruncate(scaled, out long fixedPoint)
                ? fixedPoint
                : throw new LuaScriptException($"{type.Name}.{field.Name}[{position}] is out of the integer range");
        }
        return SprotoIntegers.TryRead(runtime, L, -1, out long value) ? value : throw NotA(type, field, position, "an integer");
    }

    private bool ReadBoolean(SprotoType type, SprotoField field, int position) =>
        L.Type(-1) == LuaType.Boolean ? L.ToBoolean(-1) : throw NotA(type, field, position, "a boolean");

    private static LuaScriptException TooLarge() => new($"object is too large (>{MaxSize})");

    private LuaScriptException NotA(SprotoType type, SprotoField field, int position, string what) =>
        new($"{type.Name}.{field.Name}[{position}] is not {what} (Is a {L.TypeName(-1)})");
}
