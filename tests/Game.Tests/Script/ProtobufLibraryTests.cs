/*
 * Drives the script-side `pb` library from real Lua code, with a schema built in memory through
 * the descriptor classes. The constructor opens the library on a fresh runtime and puts the
 * serialised schema into the global `descriptors`; a script has to pass that to `pb.load` before
 * it can name a message type. Values returned by a script arrive as an array, with Lua numbers as
 * doubles.
 */
using Engine.Scripting;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Veltrane.GameFramework.Tests.Script;

public sealed class ProtobufLibraryTests : IDisposable
{
    private readonly LuaRuntime m_state = new();

    public ProtobufLibraryTests()
    {
        ProtobufLibrary.Open(m_state);
        m_state.SetGlobal("descriptors", DescriptorSet());
    }

    public void Dispose() => m_state.Dispose();

    // game.Player { int64 id = 1; string name = 2; repeated int32 scores = 3; Kind kind = 4; Player friend = 5; map<string, int32> attrs = 6; }
    private static byte[] DescriptorSet()
    {
        var player = new DescriptorProto { Name = "Player" };
        player.Field.Add(Field("id", 1, Type.Int64));
        player.Field.Add(Field("name", 2, Type.String));
        player.Field.Add(Field("scores", 3, Type.Int32, Label.Repeated));
        player.Field.Add(Field("kind", 4, Type.Enum, typeName: ".game.Kind"));
        player.Field.Add(Field("friend", 5, Type.Message, typeName: ".game.Player"));
        // In descriptor form a map is a repeated message field whose nested entry type has
        // MapEntry set, with the key as field 1 and the value as field 2. Without that option
        // `attrs` would describe a plain list of messages.
        player.Field.Add(Field("attrs", 6, Type.Message, Label.Repeated, ".game.Player.AttrsEntry"));
        var entry = new DescriptorProto { Name = "AttrsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, Type.String));
        entry.Field.Add(Field("value", 2, Type.Int32));
        player.NestedType.Add(entry);
        var kind = new EnumDescriptorProto { Name = "Kind" };
        // proto3 requires the first enum value to be zero. HERO is number 2 at position 1, so
        // mixing up number and position would show.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "HERO", Number = 2 });
        var file = new FileDescriptorProto { Name = "player.proto", Package = "game", Syntax = "proto3" };
        file.MessageType.Add(player);
        file.EnumType.Add(kind);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null)
    {
        // The leading dot in a type name marks it as fully qualified. Scalar fields leave TypeName
        // unset.
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName != null)
            field.TypeName = typeName;
        return field;
    }


    [Fact]
    public void Encoding_writes_the_standard_wire_form()
    {
        var r = m_state.DoString("""
            assert(pb.load(descriptors))
            local s = pb.encode("game.Player", {id = 150, name = "testing"})
            return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end))
            """);
        // 08 is field 1 as a varint and 96 01 is 150 (0x16 + 1 * 128); 12 is field 2 with a
        // length, 07 the length, and the rest is "testing" in ASCII.
        Assert.Equal("0896011207" + "74657374696E67", r[0]);
    }

    [Fact]
    public void A_message_round_trips_with_repeated_enum_nested_map_and_exact_64_bit_ids()
    {
        // The id is 2^53 + 1, which a double cannot hold, so it goes in as text and is compared as
        // text. Encoding the decoded id again shows that it survives a second trip as well.
        var r = m_state.DoString("""
            assert(pb.load(descriptors))
            local bytes = pb.encode(".game.Player", {
              id = "9007199254740993", name = "ann", scores = {3, 1, 4}, kind = "HERO",
              friend = {id = 7, name = "bob"}, attrs = {hp = 10, mp = 5},
            })
            local p = pb.decode("game.Player", bytes)
            local again = pb.decode("game.Player", pb.encode("game.Player", {id = p.id}))
            return tostring(p.id), p.name, #p.scores, p.scores[3], p.kind, p.friend.name, p.friend.id, p.attrs.hp + p.attrs.mp, again.id == p.id
            """);
        Assert.Equal(["9007199254740993", "ann", 3.0, 4.0, "HERO", "bob", 7.0, 15.0, true], r);
    }

    [Fact]
    public void Bad_input_fails_clearly_and_clear_forgets_the_types()
    {
        // `pb.load` reports failure through its return values, while decode and encode raise,
        // hence the pcall around those two.
        var r = m_state.DoString("""
            local ok, err = pb.load("not a descriptor set \255\255")
            assert(pb.load(descriptors))
            local decoded, derr = pcall(pb.decode, "game.Player", "\255\255\255")
            pb.clear()
            local missing, merr = pcall(pb.encode, "game.Player", {})
            return ok, err ~= nil, decoded, missing, merr
            """);
        Assert.Equal([false, true, false, false], r[..4]);
        Assert.Contains("type 'game.Player' is not loaded", (string)r[4]!);
    }
}
