/*
 * Covers typed reading from Message through Want and Get, the error fields of Answer, and the
 * numbering of quests. MessageTests mostly stores values with Param and reads them straight back,
 * going through the packed form only where the types produced by unpacking matter.
 * SequenceNumberTests works on the static counter from which Raw draws a number for a quest that
 * has none, so its class sits in a collection that does not run in parallel with others.
 */
using com.zovn;
using com.zovn.msgpack;

namespace Transport.Tests;

public class MessageTests
{
    /// <summary>
    /// Nothing is packed here, so the stored value keeps exactly the runtime type the test passes
    /// in.
    /// </summary>
    private static Message With(object? value)
    {
        var message = new Message();
        message.Param("v", value);
        return message;
    }

    [Fact]
    public void Conversions_follow_the_width_the_reader_asks_for()
    {
        // Conversion goes by value and not by stored type: 4000000000 is held as uint and fits
        // long, 200L fits byte, and 2.0 becomes an int because it has no fraction.
        Assert.Equal(4000000000L, With(4000000000u).Want<long>("v"));
        Assert.Equal(20003, With((ushort)20003).Want<int>("v"));
        Assert.Equal((byte)200, With(200L).Want<byte>("v"));
        Assert.Equal(2, With(2.0).Want<int>("v"));
        Assert.Equal(5.0, With((sbyte)5).Want<double>("v"));
        Assert.True(With(true).Want<bool>("v"));
        Assert.Equal("x", With("x").Want<string>("v"));
        var list = new List<object?> { 1 };
        // A list already of the requested type is handed out as the stored object, so changes made
        // by the caller show in the message.
        Assert.Same(list, With(list).Want<List<object?>>("v"));
    }

    [Fact]
    public void A_nested_map_reads_as_dictionaries_and_lists_in_its_own_order()
    {
        var sent = new Message();
        sent.Param("info", new PayloadMap
        {
            ["zeta"] = 1,
            [7L] = new PayloadMap { ["b"] = "x", ["a"] = new List<object?> { new PayloadMap { ["k"] = null }, 2 } },
            ["alpha"] = new List<object?> { 3, "t" },
        });
        sent.Param("texts", new PayloadMap { ["z"] = new PayloadMap { ["y"] = 1 }, ["a"] = 2 });
        sent.Param("list", new List<object?> { new PayloadMap { ["m"] = 1 }, 9 });
        // Read back from the wire, as an answer's reader sees it.
        var message = new Message(MsgUnpacker.Unpack(sent.Raw()));

        Dictionary<object, object> info = message.Want<Dictionary<object, object>>("info");
        // Unpacking gives small integers as sbyte, so the key stored as 7L comes back as (sbyte)7.
        // Boxed numbers are equal only if their types match, so a lookup with 7 or 7L would miss.
        Assert.Equal(new object[] { "zeta", (sbyte)7, "alpha" }, info.Keys);
        var inner = Assert.IsType<Dictionary<object, object>>(info[(sbyte)7]);
        Assert.Equal(new object[] { "b", "a" }, inner.Keys);
        var innerList = Assert.IsType<List<object>>(inner["a"]);
        Assert.Null(Assert.IsType<Dictionary<object, object>>(innerList[0])["k"]);
        Assert.Equal(new object[] { (sbyte)3, "t" }, Assert.IsType<List<object>>(info["alpha"]));

        // The string-keyed form applies to the outer map only; the map below it still has object
        // keys. "info" cannot be read this way because one of its keys is a number.
        Dictionary<string, object> texts = message.Get<Dictionary<string, object>>("texts", null!);
        Assert.Equal(["z", "a"], texts.Keys);
        Assert.IsType<Dictionary<object, object>>(texts["z"]);
        Assert.Throws<InvalidCastException>(() => message.Want<Dictionary<string, object>>("info"));

        // Asking for an array builds a new one with inner maps turned into dictionaries, whereas
        // List<object> and PayloadMap below return the stored object itself.
        object[] array = message.Want<object[]>("list");
        Assert.IsType<Dictionary<object, object>>(array[0]);
        Assert.Equal((sbyte)9, array[1]);
        Assert.Same(message.Want("list"), message.Want<List<object>>("list"));
        Assert.Same(message.Want("info"), message.Want<PayloadMap>("info"));
        Assert.Null(With(null).Want<Dictionary<object, object>>("v"));
    }

    /// <summary>
    /// The exception tells the cases apart: a number outside the target's range overflows, a value
    /// of another kind, a fraction or a nil that the target cannot hold is an invalid cast, and a
    /// missing key is not found. Get("v", 0) on nil throws too, because the default stands in only
    /// for an absent key.
    /// </summary>
    public static TheoryData<string, Func<Message, object?>, Type> FailedConversions => new()
    {
        { "300 as a byte", m => With(300).Want<byte>("v"), typeof(OverflowException) },
        { "-1 as unsigned", m => With(-1).Want<uint>("v"), typeof(OverflowException) },
        { "fraction as int", m => With(1.5).Want<int>("v"), typeof(InvalidCastException) },
        { "nil as int", m => With(null).Get("v", 0), typeof(InvalidCastException) },
        { "nil as bool", m => With(null).Want<bool>("v"), typeof(InvalidCastException) },
        { "list as map", m => With(new List<object?>()).Want<PayloadMap>("v"), typeof(InvalidCastException) },
        { "list as dictionary", m => With(new List<object?>()).Want<Dictionary<object, object>>("v"), typeof(InvalidCastException) },
        { "map as array", m => With(new PayloadMap()).Want<object[]>("v"), typeof(InvalidCastException) },
        { "bytes as text", m => With(new byte[] { 1 }).Want<string>("v"), typeof(InvalidCastException) },
        { "number as bool", m => With(1).Want<bool>("v"), typeof(InvalidCastException) },
        { "absent key", m => new Message().Want<int>("v"), typeof(KeyNotFoundException) },
        { "absent key, untyped", m => new Message().Want("v"), typeof(KeyNotFoundException) },
    };

    [Theory]
    [MemberData(nameof(FailedConversions))]
    public void Conversions_that_do_not_hold_fail(string name, Func<Message, object?> read, Type error) =>
        Assert.IsType(error, Record.Exception(() => read(new Message())));

    [Fact]
    public void Get_gives_the_default_for_an_absent_key_and_nil_for_nil_text()
    {
        Assert.Equal(7, new Message().Get("v", 7));
        Assert.Equal("d", new Message().Get<string?>("v", "d"));
        // The key is present with a nil value, so null wins over the default.
        Assert.Null(With(null).Get<string?>("v", "d"));
        Assert.Null(With(null).Get("v", (object)"d"));
    }

    [Fact]
    public void A_key_added_twice_is_refused_and_keeps_its_first_value()
    {
        Message message = With(1);
        Assert.Throws<ArgumentException>(() => message.Param("v", 2));
        Assert.Equal(1, message.Want("v"));
    }

    [Fact]
    public void Answer_error_code_and_text()
    {
        // An answer without a "code" entry reports 0. One from a peer may hold the code in a
        // narrower type, here ushort, and it is widened to int.
        Assert.Equal(0, new Answer(1u).ErrorCode());
        var peer = new Answer(1u, true, new PayloadMap { ["code"] = (ushort)20003 });
        Assert.Equal(20003, peer.ErrorCode());

        var filled = new Answer(2u);
        filled.FillErrorCode(20014);
        Assert.True(filled.IsException());
        Assert.Equal(string.Empty, filled.Ex());
        // A second fill is refused because the code is already set, so an answer's error can be
        // filled in only once.
        Assert.Throws<ArgumentException>(() => filled.FillErrorCode(1));

        var withText = new Answer(3u);
        withText.FillErrorInfo(20004, "no");
        Assert.Equal("no", withText.Ex());
    }

    [Fact]
    public void An_answer_made_for_a_quest_carries_its_number()
    {
        var quest = new Quest("m", false, 4242u, []);
        Assert.Equal(4242u, new Answer(quest).SeqNum());
        Assert.False(new Answer(quest).IsException());
    }
}

/// <summary>Moves the process-wide sequence counter, so it must not run beside tests that pack quests.</summary>
[Collection(SequenceCounterCollection.Name)]
public class SequenceNumberTests
{
    [Fact]
    public void Numbers_are_drawn_when_packed_not_when_made()
    {
        // Both quests start at 0, meaning no number yet. The second one is packed first and so
        // gets the lower number; the difference of exactly 1 holds only while nothing else packs
        // quests.
        var a = new Quest("a");
        var b = new Quest("b");
        Assert.Equal(0u, a.SeqNum());
        b.Raw();
        a.Raw();
        Assert.Equal(b.SeqNum() + 1, a.SeqNum());
    }

    [Fact]
    public void A_quest_packed_twice_keeps_its_number()
    {
        var quest = new Quest("a");
        byte[] first = quest.Raw();
        byte[] second = quest.Raw();
        Assert.Equal(first, second);
        // The number sits at offset 12, right behind the header. Raw fills it in only when it is
        // still 0, so repeated packing gives identical bytes.
        Assert.Equal(quest.SeqNum(), BitConverter.ToUInt32(first, 12));
    }

    [Fact]
    public void A_frame_built_after_a_large_one_on_the_same_thread_is_whole()
    {
        // The thread's frame buffer grows for the large frame and is then given up; the next frame must not
        // carry anything of it.
        var large = new Quest("big");
        large.Param("blob", new byte[200 * 1024]);
        var small = new Quest("m");
        small.Param("a", 1);
        // Packing once beforehand fixes the sequence number, so the frame made after the large one
        // has to match byte for byte.
        byte[] before = small.Raw();

        // The sum is 12 header bytes plus 4 of sequence number, 3 for "big", 1 map byte, 5 for the
        // key "blob", 5 for the binary prefix with its 4-byte length, and the 204800 data bytes:
        // 204830 in all.
        Assert.Equal(16 + 3 + 1 + 5 + 5 + 200 * 1024, large.Raw().Length);
        byte[] after = small.Raw();

        byte[] seq = BitConverter.GetBytes(small.SeqNum());
        byte[] expected = [(byte)'Z', (byte)'O', (byte)'V', (byte)'N', 1, 0x80, 1, 1, 4, 0, 0, 0, .. seq, (byte)'m', 0x81, 0xa1, (byte)'a', 0x01];
        Assert.Equal(expected, before);
        Assert.Equal(expected, after);
    }

    [Fact]
    public void The_counter_wraps_without_overflow_and_skips_zero()
    {
        // The value set is the last one drawn, so the next is uint.MaxValue. After that the count
        // would reach 0, which marks a quest without a number, so it goes on to 1.
        Quest.SeqNumGenerator.SetForTests(uint.MaxValue - 1);
        Assert.Equal(uint.MaxValue, Quest.SeqNumGenerator.Gen());
        Assert.Equal(1u, Quest.SeqNumGenerator.Gen());
        Assert.Equal(2u, Quest.SeqNumGenerator.Gen());
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SequenceCounterCollection
{
    public const string Name = "Sequence counter";
}
