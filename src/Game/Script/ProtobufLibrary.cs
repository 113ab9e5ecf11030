/*
 * Gives Lua scripts protobuf encoding and decoding driven by descriptors loaded at run time, so no
 * generated message classes are needed. Open creates one type registry, which its four functions
 * share: load fills it, encode and decode look their message type up in it, and clear empties it.
 * Encoding walks the descriptor's fields and reads the Lua table by field name, while decoding
 * walks the wire tags and builds the table. Both recurse for nested messages and keep their
 * working values on the Lua stack, so every helper depends on exact pushes and pops.
 */
using Engine.Scripting;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Veltrane.GameFramework;

/// <summary>
/// The scripts' "pb" module over Google.Protobuf: <c>pb.load(bytes)</c> takes a serialised descriptor set
/// (protoc --include_imports --descriptor_set_out) and answers true or false and a message;
/// <c>pb.encode(type, table)</c> gives the wire bytes of a table; <c>pb.decode(type, bytes)</c> gives the
/// table of the wire bytes (enumerations by name, 64-bit integers as the binding pushes them, absent fields
/// absent); <c>pb.clear()</c> forgets every loaded type. Type names are full names, with or without a
/// leading dot. Opened directly on the state like its native counterpart: a global as well as a module.
/// </summary>
public static class ProtobufLibrary
{
    public const string ModuleName = "pb";

    public static void Open(LuaRuntime state)
    {
        // The closures below capture this one registry, so each call of Open starts with its own
        // set of types.
        var types = new ProtobufTypes();
        state.RegisterLibrary(ModuleName, new Dictionary<string, LuaRawFunction>
        {
            ["load"] = L => Load(types, L),
            ["encode"] = L => Encode(state, types, L),
            ["decode"] = L => Decode(state, types, L),
            ["clear"] = _ => { types.Clear(); return 0; },
        });
        state.PublishLoaded(ModuleName);
    }

    /// <summary>
    /// The return value is the number of results left on the Lua stack: one after success, two
    /// after a failure. A wrong argument type raises a script error, whereas bytes that cannot be
    /// parsed or linked are reported as false and a message.
    /// </summary>
    private static int Load(ProtobufTypes types, LuaState L)
    {
        if (!L.TryGetBytes(1, out var bytes))
            throw LuaConvert.Mismatch(L, 1, "string (descriptor set)");
        try
        {
            types.Load(bytes.ToArray());
            L.PushBoolean(true);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or ArgumentException or DescriptorValidationException)
        {
            L.PushBoolean(false);
            L.PushString("pb.load: " + e.Message);
            return 2;
        }
    }

    private static int Encode(LuaRuntime state, ProtobufTypes types, LuaState L)
    {
        MessageDescriptor type = types.Find(L.ToString(1));
        if (L.Type(2) != LuaType.Table)
            throw LuaConvert.Mismatch(L, 2, "table");
        L.PushBytes(EncodeMessage(state, L, 2, type));
        return 1;
    }

    /// <summary>
    /// Unlike load, malformed bytes raise a script error here, with the type's full name in it.
    /// </summary>
    private static int Decode(LuaRuntime state, ProtobufTypes types, LuaState L)
    {
        MessageDescriptor type = types.Find(L.ToString(1));
        if (!L.TryGetBytes(2, out var bytes))
            throw LuaConvert.Mismatch(L, 2, "string");
        try
        {
            // Leaves the finished table on top of the stack, which is the single result returned.
            DecodeMessage(state, L, bytes.ToArray(), type);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaScriptException($"pb.decode {type.FullName}: {e.Message}");
        }
        return 1;
    }

    /// <summary>
    /// Table keys that match no field are ignored and nil fields are left out, but a value equal to
    /// its default, such as 0, is still written. Reads are raw, so metatables play no part.
    /// </summary>
    private static byte[] EncodeMessage(LuaRuntime state, LuaState L, int table, MessageDescriptor type)
    {
        // Nested messages pass -1, which would point at another value after the first push below.
        table = L.AbsIndex(table);
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        foreach (FieldDescriptor field in type.Fields.InFieldNumberOrder())
        {
            L.RawGetField(table, field.Name);
            try
            {
                if (L.IsNoneOrNil(-1))
                    continue;
                // A map field also counts as repeated in its descriptor, so it has to be tested
                // first; otherwise its table would be read as a list.
                if (field.IsMap)
                    EncodeMap(state, L, output, field);
                else if (field.IsRepeated)
                    EncodeRepeated(state, L, output, field);
                else
                    EncodeField(state, L, output, field, -1);
            }
            finally
            {
                // Also runs after the continue for a nil field, so the next field starts at the
                // same stack height.
                L.Pop(1);
            }
        }
        // The coded stream buffers its output; without the flush the array could lack the last
        // bytes.
        output.Flush();
        return buffer.ToArray();
    }

    /// <summary>
    /// Expects the list on top of the stack and leaves it there. For field 1 of type int32 holding
    /// {1, 300}, the packed form is 0A 03 01 AC 02, with one tag and a length, and the unpacked
    /// form is 08 01 08 AC 02, with a tag for each element.
    /// </summary>
    private static void EncodeRepeated(LuaRuntime state, LuaState L, CodedOutputStream output, FieldDescriptor field)
    {
        if (L.Type(-1) != LuaType.Table)
            throw new LuaScriptException($"pb.encode: field '{field.Name}' is repeated: a table expected, got {L.TypeName(-1)}");
        int list = L.AbsIndex(-1);
        // Only indices 1 to this length are written; other keys in the table are ignored.
        int count = (int)L.ObjLen(list);
        // The type is checked as well because strings, bytes and messages need a length of their
        // own and cannot be packed. An empty packed list still writes its tag and a zero length;
        // an empty unpacked one writes nothing.
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            // The elements go to a separate buffer because their total byte length must be written
            // before them.
            using var packed = new MemoryStream();
            var inner = new CodedOutputStream(packed);
            for (int i = 1; i <= count; i++)
            {
                L.RawGetInteger(list, i);
                WriteScalar(state, L, inner, field, -1);
                L.Pop(1);
            }
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
            return;
        }
        for (int i = 1; i <= count; i++)
        {
            L.RawGetInteger(list, i);
            EncodeField(state, L, output, field, -1);
            L.Pop(1);
        }
    }

    /// <summary>
    /// Each pair becomes a small message of its own. With field 3 as a map from string to int32, {a
    /// = 1} gives 1A 05 0A 01 61 10 01. Entries follow Lua's traversal order, so equal tables need
    /// not give identical bytes.
    /// </summary>
    private static void EncodeMap(LuaRuntime state, LuaState L, CodedOutputStream output, FieldDescriptor field)
    {
        if (L.Type(-1) != LuaType.Table)
            throw new LuaScriptException($"pb.encode: field '{field.Name}' is a map: a table expected, got {L.TypeName(-1)}");
        int map = L.AbsIndex(-1);
        // Protobuf fixes these numbers for map entries: the key is field 1 and the value field 2.
        FieldDescriptor keyField = field.MessageType.FindFieldByNumber(1);
        FieldDescriptor valueField = field.MessageType.FindFieldByNumber(2);
        // A nil key makes the walk start at the first pair.
        L.PushNil();
        while (L.Next(map))
        {
            using var entry = new MemoryStream();
            var inner = new CodedOutputStream(entry);
            L.PushValue(-2); // a copy of the key: reading it must not change the key lua_next walks with
            EncodeField(state, L, inner, keyField, -1);
            L.Pop(1);
            EncodeField(state, L, inner, valueField, -1);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(entry.ToArray()));
            // Drops the value but keeps the key, which the next step of the walk needs.
            L.Pop(1);
        }
    }

    /// <summary>
    /// Writes a tag and then the value at the index. It serves single fields, unpacked list
    /// elements, and map keys and values alike.
    /// </summary>
    private static void EncodeField(LuaRuntime state, LuaState L, CodedOutputStream output, FieldDescriptor field, int index)
    {
        if (field.FieldType == FieldType.Message)
        {
            if (L.Type(index) != LuaType.Table)
                throw new LuaScriptException($"pb.encode: field '{field.Name}' is a message: a table expected, got {L.TypeName(index)}");
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // The nested message is encoded completely first, since its length goes in front of
            // it.
            output.WriteBytes(ByteString.CopyFrom(EncodeMessage(state, L, index, field.MessageType)));
            return;
        }
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteScalar(state, L, output, field, index);
    }

    /// <summary>
    /// Writes the value without a tag, because packed elements share the one written for the whole
    /// list.
    /// </summary>
    private static void WriteScalar(LuaRuntime state, LuaState L, CodedOutputStream output, FieldDescriptor field, int index)
    {
        index = L.AbsIndex(index);
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(LuaConvert.ReadDouble(state, L, index)); break;
            case FieldType.Float: output.WriteFloat(LuaConvert.ReadSingle(state, L, index)); break;
            case FieldType.Int64: output.WriteInt64(LuaConvert.ReadInt64(state, L, index)); break;
            case FieldType.UInt64: output.WriteUInt64(LuaConvert.ReadUInt64(state, L, index)); break;
            case FieldType.Int32: output.WriteInt32(LuaConvert.ReadInt32(state, L, index)); break;
            case FieldType.Fixed64: output.WriteFixed64(LuaConvert.ReadUInt64(state, L, index)); break;
            case FieldType.Fixed32: output.WriteFixed32(LuaConvert.ReadUInt32(state, L, index)); break;
            // Follows Lua's notion of truth: only nil and false are false, so the number 0 is
            // written as true.
            case FieldType.Bool: output.WriteBool(L.ToBoolean(index)); break;
            case FieldType.String: output.WriteString(LuaConvert.ReadString(state, L, index) ?? ""); break;
            case FieldType.Bytes: output.WriteBytes(ByteString.CopyFrom(LuaConvert.ReadBytes(state, L, index) ?? [])); break;
            case FieldType.UInt32: output.WriteUInt32(LuaConvert.ReadUInt32(state, L, index)); break;
            case FieldType.SFixed32: output.WriteSFixed32(LuaConvert.ReadInt32(state, L, index)); break;
            case FieldType.SFixed64: output.WriteSFixed64(LuaConvert.ReadInt64(state, L, index)); break;
            case FieldType.SInt32: output.WriteSInt32(LuaConvert.ReadInt32(state, L, index)); break;
            case FieldType.SInt64: output.WriteSInt64(LuaConvert.ReadInt64(state, L, index)); break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(L, index, field)); break;
            default: throw new LuaScriptException($"pb.encode: field '{field.Name}' has the unsupported type {field.FieldType}");
        }
    }

    /// <summary>
    /// A string is looked up as a value name, so "2" is not taken as the number 2. A number is
    /// passed on without checking that the enumeration defines it, which lets unknown values from
    /// decode be encoded again.
    /// </summary>
    private static int EnumNumber(LuaState L, int index, FieldDescriptor field)
    {
        if (L.Type(index) == LuaType.String)
        {
            string name = L.ToString(index)!;
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new LuaScriptException($"pb.encode: '{name}' is not a value of {field.EnumType.FullName}");
        }
        return (int)L.ToNumber(index);
    }

    /// <summary>
    /// Pushes one new table and leaves it on top. A scalar field that occurs more than once keeps
    /// its last value.
    /// </summary>
    private static void DecodeMessage(LuaRuntime state, LuaState L, byte[] bytes, MessageDescriptor type)
    {
        // Each nesting level keeps its tables on the stack while deeper ones are built, so room is
        // reserved again at every level.
        LuaConvert.EnsureStack(L, 8, "pb.decode");
        L.CreateTable();
        int table = L.GetTop();
        var input = new CodedInputStream(bytes);
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            FieldDescriptor? field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            if (field == null)
            {
                // The unknown field's value must be consumed, or the next read would take its
                // bytes for a tag.
                input.SkipLastField();
                continue;
            }
            if (field.IsMap)
            {
                DecodeMapEntry(state, L, table, field, input.ReadBytes().ToByteArray());
            }
            else if (field.IsRepeated)
            {
                // The wire type decides, not the declaration, so packed and unpacked data are both
                // accepted. Strings, bytes and messages are length-delimited too, but there each
                // record is a single element.
                if (WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    // An empty packed run appends nothing, so the field stays absent instead of
                    // becoming an empty table.
                    while (!packed.IsAtEnd)
                        Append(state, L, table, field, packed);
                }
                else
                {
                    Append(state, L, table, field, input);
                }
            }
            else
            {
                PushValue(state, L, field, input);
                L.RawSetField(table, field.Name);
            }
        }
    }

    /// <summary>
    /// Creates the list on its first element and leaves the stack as it found it.
    /// </summary>
    private static void Append(LuaRuntime state, LuaState L, int table, FieldDescriptor field, CodedInputStream input)
    {
        int list = ChildTable(L, table, field.Name);
        PushValue(state, L, field, input);
        // Lua lists start at 1: with length 0 the value goes to index 1. The store pops the value,
        // and the list itself is popped next.
        L.RawSetInteger(list, (int)L.ObjLen(list) + 1);
        L.Pop(1);
    }

    /// <summary>
    /// The entry is decoded as an ordinary message into a temporary table, from which key and value
    /// are then moved to the map. A repeated key keeps the later value.
    /// </summary>
    private static void DecodeMapEntry(LuaRuntime state, LuaState L, int table, FieldDescriptor field, byte[] entry)
    {
        int map = ChildTable(L, table, field.Name);
        DecodeMessage(state, L, entry, field.MessageType);
        L.RawGetField(-1, "key");
        L.RawGetField(-2, "value");
        // Key and value now lie at -2 and -1. Lua raises an error when nil is used as a key to
        // store under, so such a pair is popped instead.
        if (!L.IsNoneOrNil(-2))
            L.RawSet(map);
        else
            L.Pop(2);
        // Removes the temporary entry table and the map.
        L.Pop(2);
    }

    // The table under name in the table at index, made when missing; left on the stack, its index returned.
    private static int ChildTable(LuaState L, int table, string name)
    {
        L.RawGetField(table, name);
        if (L.Type(-1) != LuaType.Table)
        {
            L.Pop(1);
            L.CreateTable();
            // Storing the table pops one reference, so a second one is pushed to stay behind for
            // the caller.
            L.PushValue(-1);
            L.RawSetField(table, name);
        }
        return L.GetTop();
    }

    /// <summary>
    /// Reads one value without its tag and pushes exactly one Lua value. 32-bit integers fit a
    /// double exactly; 64-bit ones may not beyond 2^53, so they go through LuaConvert.
    /// </summary>
    private static void PushValue(LuaRuntime state, LuaState L, FieldDescriptor field, CodedInputStream input)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: L.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: L.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: LuaConvert.PushInt64(state, L, input.ReadInt64()); break;
            case FieldType.UInt64: LuaConvert.PushUInt64(state, L, input.ReadUInt64()); break;
            case FieldType.Int32: L.PushNumber(input.ReadInt32()); break;
            case FieldType.Fixed64: LuaConvert.PushUInt64(state, L, input.ReadFixed64()); break;
            case FieldType.Fixed32: L.PushNumber(input.ReadFixed32()); break;
            case FieldType.Bool: L.PushBoolean(input.ReadBool()); break;
            case FieldType.String: L.PushString(input.ReadString()); break;
            case FieldType.Bytes: L.PushBytes(input.ReadBytes().Span); break;
            case FieldType.UInt32: L.PushNumber(input.ReadUInt32()); break;
            case FieldType.SFixed32: L.PushNumber(input.ReadSFixed32()); break;
            case FieldType.SFixed64: LuaConvert.PushInt64(state, L, input.ReadSFixed64()); break;
            case FieldType.SInt32: L.PushNumber(input.ReadSInt32()); break;
            case FieldType.SInt64: LuaConvert.PushInt64(state, L, input.ReadSInt64()); break;
            case FieldType.Enum:
                // A number the enumeration does not define is pushed as a number, so it is not
                // lost.
                int number = input.ReadEnum();
                if (field.EnumType.FindValueByNumber(number) is { } value)
                    L.PushString(value.Name);
                else
                    L.PushNumber(number);
                break;
            case FieldType.Message: DecodeMessage(state, L, input.ReadBytes().ToByteArray(), field.MessageType); break;
            default: throw new LuaScriptException($"pb.decode: field '{field.Name}' has the unsupported type {field.FieldType}");
        }
    }

    /// <summary>
    /// Numeric, boolean and enumeration values show their own end on the wire, so they can follow
    /// each other without separate lengths. Encoding and decoding both rely on this test.
    /// </summary>
    private static bool IsPackable(FieldType type) =>
        type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The wire type fills the low three bits of the tag: a float in field 5 gives 5 * 8 + 5 = 45.
    /// It must match what WriteScalar writes for the type, or readers lose their place in the data.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };
}
