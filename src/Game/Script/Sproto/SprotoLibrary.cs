using Engine;
using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// The scripts' "sproto.core" module: schema-based binary messages. <c>newproto(bin)</c> loads a compiled
/// schema; <c>querytype</c> and <c>protocol</c> find its types and remote calls; <c>encode</c> and
/// <c>decode</c> turn tables into messages and back; <c>pack</c> and <c>unpack</c> apply the zero-packing;
/// <c>default</c> gives a table with every field of a type set; <c>saveproto</c>/<c>loadproto</c> share a
/// schema between states through 16 process-wide slots; <c>dumpproto</c> lists a schema on stdout.
/// Schemas and types are light userdata handles. Integers cross as <see cref="SprotoIntegers"/> says.
/// </summary>
public static unsafe class SprotoLibrary
{
    public const string ModuleName = "sproto.core";

    public static void Open(LuaRuntime state)
    {
        var module = new Module(state, new SprotoScriptAccess(state));
        state.RegisterLibrary(ModuleName, new Dictionary<string, LuaRawFunction>
        {
            ["newproto"] = module.Guard(NewProto),
            ["deleteproto"] = module.Guard(DeleteProto),
            ["dumpproto"] = module.Guard(DumpProto),
            ["querytype"] = module.Guard(QueryType),
            ["encode"] = module.Guard(module.Encode),
            ["decode"] = module.Guard(module.Decode),
            ["pack"] = module.Guard(L => PushBytes(L, SprotoPacking.Pack(ReadBuffer(L, 1)))),
            ["unpack"] = module.Guard(L => PushBytes(L, SprotoPacking.Unpack(ReadBuffer(L, 1)))),
            ["protocol"] = module.Guard(Protocol),
            ["saveproto"] = module.Guard(SaveProto),
            ["loadproto"] = module.Guard(LoadProto),
            ["default"] = module.Guard(module.Default),
        });
    }

    private sealed class Module(LuaRuntime runtime, SprotoScriptAccess access)
    {
        /// <summary>Runs a module function with malformed bytes turned into script errors.</summary>
        public LuaRawFunction Guard(LuaRawFunction function) => L =>
        {
            try
            {
                return function(L);
            }
            catch (SprotoFormatException e)
            {
                throw new LuaScriptException(e.Message);
            }
        };

        public int Encode(LuaState L)
        {
            if (L.ToUserData(1) == null)
            {
                // The type of a "response nil" call encodes the absent body as an empty message.
                if (L.Type(2) != LuaType.Nil)
                    throw new LuaArgumentException(2, $"nil expected, got {L.TypeName(2)}");
                L.PushBytes([]);
                return 1;
            }
            L.PushBytes(new SprotoEncoder(runtime, L, access).Encode(TypeAt(L, 1), 2));
            return 1;
        }

        /// <summary>
        /// decode(type, bytes [, table]): the table of the message and the bytes it took. With a table as the
        /// last argument the fields are assigned into it, once the whole message has decoded.
        /// </summary>
        public int Decode(LuaState L)
        {
            if (L.ToUserData(1) == null)
                return 0;
            SprotoType type = TypeAt(L, 1);
            ReadOnlySpan<byte> message = ReadBuffer(L, 2);
            int top = L.GetTop();
            int target = top >= 3 && L.Type(top) == LuaType.Table ? top : 0;
            int used;
            try
            {
                used = new SprotoDecoder(runtime, L).Decode(type, message);
            }
            catch (SprotoFormatException)
            {
                throw new LuaScriptException("decode error");
            }
            if (target != 0)
            {
                int decoded = L.GetTop();
                L.PushNil();
                while (L.Next(decoded))
                {
                    L.PushValue(-2);
                    L.Insert(-2);
                    access.Assign(L, target);
                }
                L.PushValue(target);
            }
            L.PushNumber(used);
            return 2;
        }

        /// <summary>A table with every field of the type at its default; arrays as <c>{__array = element default}</c>.</summary>
        public int Default(LuaState L)
        {
            SprotoType type = TypeAt(L, 1);
            L.CreateTable(0, type.Fields.Length);
            foreach (SprotoField field in type.Fields)
            {
                L.PushBytes(field.Key);
                if (field.IsArray)
                {
                    L.CreateTable(0, 1);
                    PushDefault(L, field, inArray: true);
                    L.RawSetField(-2, "__array");
                }
                else
                {
                    PushDefault(L, field, inArray: false);
                }
                L.RawSet(-3);
            }
            return 1;
        }

        private void PushDefault(LuaState L, SprotoField field, bool inArray)
        {
            switch (field.Kind)
            {
                case SprotoKind.Integer when !field.IsDecimal: SprotoIntegers.Push(runtime, L, 0); break;
                case SprotoKind.Integer or SprotoKind.Double: L.PushNumber(0.0); break;
                case SprotoKind.Boolean: L.PushBoolean(false); break;
                case SprotoKind.String: L.PushBytes([]); break;
                case SprotoKind.Struct when inArray: L.PushString(field.Type!.Name); break;
                default:
                    L.CreateTable(0, 1);
                    L.PushString(field.Type!.Name);
                    L.RawSetField(-2, "__type");
                    break;
            }
        }
    }

    /// <summary>newproto(bin): the schema's handle, or no result when the bytes are not a schema.</summary>
    private static int NewProto(LuaState L)
    {
        if (L.Type(1) is not (LuaType.String or LuaType.Number))
            throw LuaConvert.Mismatch(L, 1, "string");
        L.TryGetBytes(1, out ReadOnlySpan<byte> binary);
        SprotoSchema schema;
        try
        {
            schema = SprotoSchemaReader.Read(binary);
        }
        catch (SprotoFormatException e)
        {
            EngineLog.Warning($"{ModuleName}.newproto: {e.Message}");
            return 0;
        }
        SprotoHandles.Add(schema);
        L.PushLightUserData((void*)schema.Handle);
        return 1;
    }

    private static int DeleteProto(LuaState L)
    {
        SprotoHandles.Remove(SchemaAt(L, "Need a sproto object"));
        return 0;
    }

    private static int DumpProto(LuaState L)
    {
        Console.Out.Write(SprotoDump.Describe(SchemaAt(L, "Need a sproto_type object")));
        Console.Out.Flush();
        return 0;
    }

    private static int QueryType(LuaState L)
    {
        SprotoSchema schema = SchemaAt(L, "Need a sproto object");
        if (L.Type(2) is not (LuaType.String or LuaType.Number))
            throw LuaConvert.Mismatch(L, 2, "string");
        SprotoType? type = schema.FindType(L.ToString(2)!);
        if (type == null)
            return 0;
        L.PushLightUserData((void*)type.Handle);
        return 1;
    }

    /// <summary>
    /// protocol(proto, name) → tag, request, response; protocol(proto, tag) → name, request, response. The
    /// response of a "response nil" call is the NULL handle, which encodes and decodes an empty body.
    /// </summary>
    private static int Protocol(LuaState L)
    {
        SprotoSchema schema = SchemaAt(L, "Need a sproto_type object");
        bool byTag = L.Type(2) == LuaType.Number;
        SprotoProtocol? protocol = L.Type(2) switch
        {
            LuaType.Number => SprotoIntegers.TryTruncate(L.ToNumber(2), out long tag) && tag is >= 0 and <= int.MaxValue
                ? schema.FindProtocol((int)tag) : null,
            LuaType.String => schema.FindProtocol(L.ToString(2)!),
            _ => throw new LuaArgumentException(2, "Should be number or string"),
        };
        if (protocol == null)
            return 0;
        if (byTag)
            L.PushString(protocol.Name);
        else
            L.PushNumber(protocol.Tag);
        PushType(L, protocol.Request);
        if (protocol.Response == null && protocol.Confirm)
            L.PushLightUserData(null);
        else
            PushType(L, protocol.Response);
        return 3;
    }

    private static int SaveProto(LuaState L)
    {
        SprotoSchema schema = SchemaAt(L, "Need a sproto object");
        SprotoHandles.Save(SlotAt(L, 2), schema);
        return 0;
    }

    private static int LoadProto(LuaState L)
    {
        int slot = SlotAt(L, 1);
        SprotoSchema schema = SprotoHandles.Load(slot) ?? throw new LuaScriptException($"nil sproto at index {slot}");
        L.PushLightUserData((void*)schema.Handle);
        return 1;
    }

    private static int SlotAt(LuaState L, int index)
    {
        if (L.IsNoneOrNil(index))
            return 0;
        if (!L.IsNumber(index))
            throw LuaConvert.Mismatch(L, index, "number");
        SprotoIntegers.TryTruncate(L.ToNumber(index), out long slot);
        return slot is >= 0 and < SprotoHandles.SlotCount
            ? (int)slot
            : throw new LuaScriptException($"Invalid global slot index {slot}");
    }

    private static SprotoSchema SchemaAt(LuaState L, string refusal) =>
        SprotoHandles.FindSchema((nint)L.ToUserData(1)) ?? throw new LuaArgumentException(1, refusal);

    private static SprotoType TypeAt(LuaState L, int index) =>
        SprotoHandles.FindType((nint)L.ToUserData(index)) ?? throw new LuaArgumentException(index, "Need a sproto_type object");

    private static void PushType(LuaState L, SprotoType? type)
    {
        if (type == null)
            L.PushNil();
        else
            L.PushLightUserData((void*)type.Handle);
    }

    /// <summary>
    /// The bytes of a string argument. A userdata with a size, which names raw memory, is refused: nothing a
    /// script holds can vouch for such an address.
    /// </summary>
    private static ReadOnlySpan<byte> ReadBuffer(LuaState L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.String:
                L.TryGetBytes(index, out ReadOnlySpan<byte> bytes);
                return bytes;
            case LuaType.UserData or LuaType.LightUserData:
                throw new LuaArgumentException(index, "raw memory is not accepted, pass a string");
            default:
                throw new LuaArgumentException(index, "Need a string or userdata");
        }
    }

    private static int PushBytes(LuaState L, ReadOnlySpan<byte> bytes)
    {
        L.PushBytes(bytes);
        return 1;
    }
}
