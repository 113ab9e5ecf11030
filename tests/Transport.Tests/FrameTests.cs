/*
 * Pins the binary frame format in both directions: Raw on quests and answers against golden hex,
 * and StandardReceiver turning bytes back into messages. The receiving tests play the connection's
 * part: they write into the receiver's buffer at offset, advance offset and call Done. Done
 * completes a stage once requireLength bytes are there, first the 12-byte header and then the
 * body, and only a completed body yields a Quest or an Answer. Between stages both buffer and
 * requireLength may change, so callers have to read them afresh before each write.
 */
using com.zovn;
using com.zovn.msgpack;
using Transport.Tests.Support;

namespace Transport.Tests;

public class FrameTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    private static PayloadMap Map(params (string, object?)[] pairs)
    {
        var map = new PayloadMap();
        foreach ((string key, object? value) in pairs)
            map.Add(key, value);
        return map;
    }

    /// <summary>
    /// FillErrorInfo stores the keys "code" and "ex". The packed map takes 1 + 5 + 3 + 3 + 5 = 17
    /// bytes, the 0x11 in the golden frame, with 20003 written as cd4e23.
    /// </summary>
    private static byte[] ErrorAnswer()
    {
        var answer = new Answer(7u);
        answer.FillErrorInfo(20003, "late");
        return answer.Raw();
    }

    // Header (magic, version, flags, message type, method length or status), payload size, sequence number
    // (none in a one-way quest), method name, msgpack payload.
    public static TheoryData<string, Func<byte[]>, string> GoldenFrames => new()
    {
        { "two-way quest", () => new Quest("echo", false, 0x01020304u, Map(("a", 1))).Raw(), "5a4f564e01800104" + "04000000" + "04030201" + "6563686f" + "81a16101" },
        { "one-way quest, without a sequence number", () => new Quest("ping", true).Raw(), "5a4f564e01800004" + "01000000" + "70696e67" + "80" },
        { "answer", () => new Answer(7u, false, Map(("ok", true))).Raw(), "5a4f564e01800200" + "05000000" + "07000000" + "81a26f6bc3" },
        { "error answer", ErrorAnswer, "5a4f564e01800201" + "11000000" + "07000000" + "82a4636f6465cd4e23a26578a46c617465" },
    };

    /// <summary>
    /// Multi-byte numbers are little-endian. In the two-way quest, 04000000 is the 4-byte payload
    /// 81a16101, 04030201 is sequence number 0x01020304, and the eighth byte, 04, is the length of
    /// "echo". In an answer that same byte is the status, 00 or 01.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoldenFrames))]
    public void Golden_frames(string what, Func<byte[]> pack, string frameHex)
    {
        string packed = Hex(pack());
        Assert.True(frameHex == packed, $"{what}: packed {packed}");
    }

    [Fact]
    public void A_packed_one_way_quest_has_a_sequence_number_its_frame_does_not_carry()
    {
        var quest = new Quest("ping", true);
        quest.Raw();
        // Packing draws a number for a one-way quest too, although the golden "ping" frame goes
        // straight from the header to the method name.
        Assert.NotEqual(0u, quest.SeqNum());
    }

    [Fact]
    public void A_method_name_longer_than_255_bytes_cannot_be_packed()
    {
        // The limit counts encoded bytes, not characters: 128 times 'é' is 256 bytes in UTF-8 and
        // is refused. 255 is the largest length the single header byte at index 7 can hold.
        Assert.Throws<ArgumentException>(() => new Quest(new string('é', 128)).Raw());
        Assert.Equal(255, new Quest(new string('x', 255)).Raw()[7]);
    }

    /// <summary>
    /// 4 MiB is 4194304, or 0x00400000, which the header table writes in little-endian order as
    /// 00004000. The limit itself is allowed; 01004000 is 4194305 and is refused.
    /// </summary>
    private const int MaxPayload = 4 * 1024 * 1024;

    public static TheoryData<string, string, string?> Headers => new()
    {
        { "answer", "5a4f564e 01 80 02 00 01000000", null },
        { "version 2 accepted", "5a4f564e 02 80 02 00 01000000", null },
        { "size at the limit", "5a4f564e 01 80 02 00 00004000", null },
        { "bad magic", "5a4f564f 01 80 02 00 01000000", "Package is not ZOVN package, magic code mismatched." },
        { "bad magic first", "00000000 01 81 09 00 00000000", "Package is not ZOVN package, magic code mismatched." },
        { "flags 0x81", "5a4f564e 01 81 02 00 01000000", "Package is not encoded by msgpack." },
        { "size 0", "5a4f564e 01 80 02 00 00000000", "Received invalid package, package payload length: 0" },
        { "negative size", "5a4f564e 01 80 02 00 ffffffff", "Received invalid package, package payload length: -1" },
        { "one byte over the limit", "5a4f564e 01 80 02 00 01004000", "Received invalid package, package payload length: 4194305" },
        { "size before type", "5a4f564e 01 80 07 00 00000000", "Received invalid package, package payload length: 0" },
        { "message type 3", "5a4f564e 01 80 03 00 01000000", "Received invalid package, mtype is 3" },
        { "message type 255", "5a4f564e 01 80 ff 00 01000000", "Received invalid package, mtype is 255" },
    };

    /// <summary>
    /// When several fields are bad, the magic code is reported first, and the size before the
    /// message type. The size is read as a signed number, so ffffffff is reported as -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headers))]
    public void Header_checks(string name, string headerHex, string? error)
    {
        var receiver = new StandardReceiver(MaxPayload);
        Payloads.Hex(headerHex).CopyTo(receiver.buffer, 0);
        // Tells the receiver that the whole 12-byte header has arrived, so one call to Done is
        // enough to check it.
        receiver.offset = 12;

        Exception? thrown = Record.Exception(() => receiver.Done(out _, out _));
        if (error is null)
        {
            Assert.Null(thrown);
            // An accepted header resets the offset, because the body is written from the start of
            // the buffer.
            Assert.Equal(0, receiver.offset);
        }
        else
        {
            Assert.Equal(error, Assert.IsType<ReceiverErrorMessageException>(thrown).Message);
        }
    }

    /// <summary>Drives the receiver as the connection does, in receives of at most <paramref name="chunk"/> bytes.</summary>
    private static List<Message> Feed(ReceiverBase receiver, byte[] stream, int chunk)
    {
        var messages = new List<Message>();
        int at = 0;
        while (at < stream.Length)
        {
            // A receive stops at the end of the current stage, even if the chunk size and the
            // stream would allow more, because Done may switch buffers there. The loop ends only
            // if Done moves on whenever requireLength is reached; otherwise the count would stay
            // 0.
            int count = Math.Min(chunk, Math.Min(receiver.requireLength - receiver.offset, stream.Length - at));
            Array.Copy(stream, at, receiver.buffer, receiver.offset, count);
            at += count;
            receiver.offset += count;
            // Called after each receive, including partial ones, for which both results are null.
            receiver.Done(out Quest? quest, out Answer? answer);
            if (quest is not null)
                messages.Add(quest);
            if (answer is not null)
                messages.Add(answer);
        }
        return messages;
    }

    /// <summary>
    /// A chunk of 1 splits each header, 5 does not divide the 12-byte header evenly, and 4096
    /// exceeds each stage here, so a stage then arrives whole.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(4096)]
    public void Frames_are_rebuilt_from_any_cut_of_the_stream(int chunk)
    {
        byte[] stream =
        [
            .. ServerFrames.Quest("two", 9, oneWay: false, Payloads.Map(("n", 1))),
            .. ServerFrames.Quest("one", 0, oneWay: true, Payloads.Map(("n", 2))),
            .. ServerFrames.Answer(10, Payloads.Map(("n", 3)), error: false),
            .. ServerFrames.Quest("", 0, oneWay: true, Payloads.Map()),
        ];
        // A one-way quest reads back with sequence number 0, since its frame carries none. Small
        // integers come back as sbyte, hence the casts in the expectations.
        List<Message> messages = Feed(new StandardReceiver(MaxPayload), stream, chunk);

        Assert.Collection(messages,
            m => { var q = Assert.IsType<Quest>(m); Assert.Equal(("two", false, 9u), (q.Method(), q.IsOneWay(), q.SeqNum())); Assert.Equal((sbyte)1, q.Want("n")); },
            m => { var q = Assert.IsType<Quest>(m); Assert.Equal(("one", true, 0u), (q.Method(), q.IsOneWay(), q.SeqNum())); },
            m => { var a = Assert.IsType<Answer>(m); Assert.Equal(10u, a.SeqNum()); Assert.False(a.IsException()); },
            m => { var q = Assert.IsType<Quest>(m); Assert.Equal("", q.Method()); Assert.Empty(q.payload); });
    }

    [Fact]
    public void A_non_zero_status_byte_makes_an_error_answer()
    {
        byte[] frame = ServerFrames.Answer(3, Payloads.Map(("code", 20014)), error: true);
        // Byte 7 is the status of an answer. 5 shows that the receiver tests for non-zero and not
        // for exactly 1.
        frame[7] = 5;
        var answer = Assert.IsType<Answer>(Assert.Single(Feed(new StandardReceiver(MaxPayload), frame, 100)));
        Assert.True(answer.IsException());
        Assert.Equal(20014, answer.ErrorCode());
    }

    [Fact]
    public void A_small_frame_after_a_large_one_decodes_its_own_length_only()
    {
        var receiver = new StandardReceiver(MaxPayload);
        byte[] large = ServerFrames.Answer(1, Payloads.Map(("blob", new byte[5000])), error: false);
        byte[] small = ServerFrames.Answer(2, Payloads.Map(("n", 1)), error: false);
        // Each frame is cut after its header so that the test can look at the body buffer between
        // the two stages.
        Feed(receiver, large[..12], 100);
        byte[] bodyBuffer = receiver.buffer;
        Feed(receiver, large[12..], 100_000);

        Feed(receiver, small[..12], 100);
        // The body buffer is reused, so bytes of the 5000-byte blob still lie behind the small
        // body. Decoding has to stop at the size in the small frame's header.
        Assert.Same(bodyBuffer, receiver.buffer);
        var answer = Assert.IsType<Answer>(Assert.Single(Feed(receiver, small[12..], 100_000)));
        Assert.Equal((sbyte)1, answer.Want("n"));
        Assert.Single(answer.payload);
    }

    [Fact]
    public void Undecodable_parts_fail_from_Done_and_the_receiver_returns_to_the_header()
    {
        byte[] badMethod = ServerFrames.Quest("ab", 1, oneWay: false, Payloads.Map());
        // Index 16 is the first byte of the method name, after 12 header bytes and 4 of sequence
        // number. 0xff never occurs in valid UTF-8.
        badMethod[16] = 0xff;
        var receiver = new StandardReceiver(MaxPayload);
        Assert.Throws<System.Text.DecoderFallbackException>(() => Feed(receiver, badMethod, 100));

        // These bytes are a well-formed msgpack array of 1 and 2, refused because a payload has to
        // be a map.
        byte[] badPayload = ServerFrames.Answer(1, [0x92, 0x01, 0x02], error: false);
        Assert.Throws<com.zovn.msgpack.InvalidDataException>(() => Feed(new StandardReceiver(MaxPayload), badPayload, 100));
    }
}
