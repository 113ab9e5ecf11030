/*
 * Turns the bytes of one message into a Lua table by walking the wire fields and the type's field
 * list side by side. Decode enters DecodeStruct, which sends a field with its own data to PushPart
 * and one whose value sits in the header to PushInline; nested records, alone or in arrays, come
 * back to DecodeStruct one level deeper. The methods work together through the Lua stack: a Push
 * method leaves one value on top, except that PushKey may leave none, and its caller stores or
 * consumes it.
 */
using System.Buffers.Binary;
using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// Decodes a message of a type into a new script table. Unknown tags are skipped, absent fields stay
/// absent, and bytes after the message are left alone. Malformed bytes raise <see cref="SprotoFormatException"/>;
/// a keyed element without its key raises a script error naming the field.
/// </summary>
internal sealed class SprotoDecoder(LuaRuntime runtime, LuaState L)
{
    /// <summary>Pushes the table of the message at the start of <paramref name="message"/>; answers the bytes it took.</summary>
    public int Decode(SprotoType type, ReadOnlySpan<byte> message) => DecodeStruct(type, message, 0);

    private int DecodeStruct(SprotoType type, ReadOnlySpan<byte> message, int depth)
    {
        // The outermost message has depth 0, so MaxDepth levels of nesting below it are still
        // accepted. The limit also bounds the C# recursion.
        if (depth > SprotoEncoder.MaxDepth)
            throw new LuaScriptException("The table is too deep");
        // Asked for again at each level, because the slots of the outer levels stay in use. A map
        // field takes six: the table, the field's key, the array, the record, its key and its
        // value.
        if (!L.CheckStack(8))
            throw new LuaScriptException("stack overflow (sproto.core)");
        var reader = new SprotoStructReader(message);
        L.CreateTable(0, type.Fields.Length);
        int table = L.GetTop();
        SprotoField[] fields = type.Fields;
        int next = 0;
        while (reader.Next(out int tag, out int value, out ReadOnlySpan<byte> data))
        {
            // Tags ascend on the wire as they do in the type, so one cursor finds each field.
            while (next < fields.Length && fields[next].Tag < tag)
                next++;
            // With type tags 0, 2, 5 and wire tags 2, 3, 5, tag 2 matches the second field, tag 3
            // moves the cursor to 5 and is skipped, and tag 5 then matches without a move.
            if (next == fields.Length || fields[next].Tag != tag)
                continue;
            SprotoField field = fields[next];
            L.PushBytes(field.Key);
            if (value == SprotoStructReader.DataPart)
                PushPart(field, data, depth);
            else
                PushInline(field, value);
            L.RawSet(table);
        }
        // The new table stays on top of the stack for the caller. PushNested compares this size
        // with the length of its part.
        return reader.Size;
    }

    private void PushInline(SprotoField field, int value)
    {
        if (field.IsArray)
            throw Malformed("an array cannot be inline");
        switch (field.Kind)
        {
            case SprotoKind.Integer:
                PushInteger(field, value);
                break;
            case SprotoKind.Boolean:
                L.PushBoolean(value != 0);
                break;
            default:
                throw Malformed("only integers and booleans are inline");
        }
    }

    private void PushPart(SprotoField field, ReadOnlySpan<byte> data, int depth)
    {
        if (field.IsArray)
        {
            PushArray(field, data, depth);
            return;
        }
        switch (field.Kind)
        {
            case SprotoKind.Integer:
                PushInteger(field, ReadNumber(data, data.Length));
                break;
            case SprotoKind.Double:
                L.PushNumber(BitConverter.Int64BitsToDouble(ReadNumber(data, data.Length)));
                break;
            case SprotoKind.String:
                L.PushBytes(data);
                break;
            case SprotoKind.Struct:
                PushNested(field.Type!, data, depth);
                break;
            default:
                throw Malformed("a boolean cannot be a data part");
        }
    }

    private void PushNested(SprotoType type, ReadOnlySpan<byte> data, int depth)
    {
        // Stricter than the outermost message, where bytes left over are allowed.
        if (DecodeStruct(type, data, depth + 1) != data.Length)
            throw Malformed("a nested record does not fill its part");
    }

    private void PushArray(SprotoField field, ReadOnlySpan<byte> data, int depth)
    {
        switch (field.Kind)
        {
            case SprotoKind.Integer or SprotoKind.Double:
                PushNumbers(field, data);
                return;
            case SprotoKind.Boolean:
                // One byte per element, so the data length is the element count.
                L.CreateTable(data.Length, 0);
                for (int i = 0; i < data.Length; i++)
                {
                    L.PushBoolean(data[i] != 0);
                    L.RawSetInteger(-2, i + 1);
                }
                return;
        }
        // The absolute index is kept because pushes below shift relative positions.
        L.CreateTable();
        int array = L.GetTop();
        var elements = new SprotoElementReader(data);
        for (int i = 1; elements.Next(out ReadOnlySpan<byte> element); i++)
        {
            if (field.Kind == SprotoKind.String)
            {
                L.PushBytes(element);
                L.RawSetInteger(array, i);
                continue;
            }
            PushNested(field.Type!, element, depth);
            // Maps and keyed arrays do not use the position i, and a later element with the same
            // key replaces the earlier one.
            if (field.IsMap)
                SetMapEntry(field, array);
            else if (field.KeyTag >= 0)
                SetKeyedElement(field, array);
            else
                L.RawSetInteger(array, i);
        }
    }

    private void PushNumbers(SprotoField field, ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            L.CreateTable();
            return;
        }
        int size = data[0];
        // The first byte is the element size. With size 4, nine bytes hold (9 - 1) / 4 = 2
        // numbers, at offsets 1 and 5; ten bytes are refused.
        if (size is not (4 or 8) || (data.Length - 1) % size != 0)
            throw Malformed("bad number array");
        int count = (data.Length - 1) / size;
        L.CreateTable(count, 0);
        for (int i = 0; i < count; i++)
        {
            long value = ReadNumber(data.Slice(1 + i * size, size), size);
            if (field.Kind == SprotoKind.Double)
                L.PushNumber(BitConverter.Int64BitsToDouble(value));
            else
                PushInteger(field, value);
            L.RawSetInteger(-2, i + 1);
        }
    }

    /// <summary>A 4-byte (sign-extended) or 8-byte little-endian number.</summary>
    private static long ReadNumber(ReadOnlySpan<byte> data, int size) => size switch
    {
        4 => BinaryPrimitives.ReadInt32LittleEndian(data),
        8 => BinaryPrimitives.ReadInt64LittleEndian(data),
        _ => throw Malformed("numbers take 4 or 8 bytes"),
    };

    private void PushInteger(SprotoField field, long value)
    {
        // Inline values, data parts and array elements all pass through here, so scaling is
        // applied in one place.
        if (field.IsDecimal)
            L.PushNumber(value / field.Scale);
        else
            SprotoIntegers.Push(runtime, L, value);
    }

    /// <summary>The record on top goes into the array under the value of its key field.</summary>
    private void SetKeyedElement(SprotoField field, int array)
    {
        if (field.KeyField == null || !PushKey(field.KeyField))
            throw new LuaScriptException($"Can't find main index (tag={field.KeyTag}) in [{field.Name}]");
        // RawSet wants the key below the value, but PushKey left it above the record, so the two
        // are swapped.
        L.Insert(-2);
        L.RawSet(array);
    }

    /// <summary>The two-field record on top becomes one pair of the map.</summary>
    private void SetMapEntry(SprotoField field, int map)
    {
        if (!PushKey(field.KeyField!))
            throw new LuaScriptException($"Can't find key field in [{field.Name}]");
        L.PushBytes(field.ValueField!.Key);
        // The stack holds record, key and field name; the lookup replaces the name with the value,
        // leaving key and value ready for RawSet. The record itself is then popped.
        L.RawGet(-3);
        if (L.IsNoneOrNil(-1))
            throw new LuaScriptException($"Can't find value field in [{field.Name}]");
        L.RawSet(map);
        L.Pop(1);
    }

    /// <summary>Pushes the record's value of the key field, usable as a table key; false (nothing pushed) when absent.</summary>
    private bool PushKey(SprotoField key)
    {
        L.PushBytes(key.Key);
        L.RawGet(-2);
        if (L.IsNoneOrNil(-1))
        {
            L.Pop(1);
            return false;
        }
        // Lua refuses NaN as a table key, so it is caught before the raw set.
        if (L.Type(-1) == LuaType.Number && double.IsNaN(L.ToNumber(-1)))
            throw new LuaScriptException("table index is NaN");
        return true;
    }

    private static SprotoFormatException Malformed(string reason) => new(reason);
}
