/*
 * Checks the small record and helper types without a server: message id generation, language
 * texts, property aliases and error codes. The id generator keeps static state, so its test resets
 * it before asking for exact values.
 */
using com.zovn.qlx;

namespace Messaging.Tests.Records;

public sealed class RecordTests
{
    [Fact]
    public void Message_ids_at_1_7e12_ms_carry_the_counter_in_the_low_16_bits()
    {
        MidGenerator.ResetForTests();

        // An id is the milliseconds times 65,536 plus a counter, which is 1 after the reset. The
        // loop takes it to 65,535, so the next id wraps to 0 and is smaller than the first; one
        // millisecond more adds 65,536.
        long first = MidGenerator.Gen(1_700_000_000_000);
        for (int i = 0; i < 65_534; i++)
            MidGenerator.Gen(1_700_000_000_000);
        long wrapped = MidGenerator.Gen(1_700_000_000_000);
        long later = MidGenerator.Gen(1_700_000_000_001);

        Assert.Equal(111_411_200_000_000_001, first);
        Assert.Equal(111_411_200_000_000_000, wrapped);
        Assert.True(later > first);
        Assert.True(MidGenerator.Gen() > later);
    }

    /// <summary>
    /// None gives an empty text, and a value without a name, such as 77, gives its number.
    /// </summary>
    [Theory]
    [InlineData(TranslateLanguage.None, "")]
    [InlineData(TranslateLanguage.zh_cn, "zh-CN")]
    [InlineData(TranslateLanguage.zh_tw, "zh-TW")]
    [InlineData(TranslateLanguage.en, "en")]
    [InlineData(TranslateLanguage.hi, "hi")]
    [InlineData((TranslateLanguage)77, "77")]
    public void Languages_have_their_wire_text(TranslateLanguage language, string text)
    {
        Assert.Equal(text, language.WireText());
    }

    [Fact]
    public void Short_properties_write_the_fields()
    {
        // Values are set through the short names and read through the long ones: mid is messageId,
        // while id is cursorId.
        var history = new HistoryMessage { mid = 5, id = 6, mtype = 30, mtime = 7 };
        var retrieved = new RetrievedMessage { id = 8, mtype = 31, mtime = 9 };
        var page = new HistoryMessageResult { lastId = 10 };

        Assert.Equal((5L, 6L, (byte)30, 7L), (history.messageId, history.cursorId, history.messageType, history.modifiedTime));
        Assert.Equal((8L, (byte)31, 9L), (retrieved.cursorId, retrieved.messageType, retrieved.modifiedTime));
        Assert.Equal(10, page.lastCursorId);
    }

    [Fact]
    public void Error_codes_keep_their_spelling_and_values()
    {
        Assert.Equal(200023, QlxErrorCode.QLX_EC_DUPLCATED_AUTH);
        Assert.Equal(200061, QlxErrorCode.QLX_EC_UNSUPPORTED_TRASNCRIBE_TYPE);
        Assert.Equal(200999, QlxErrorCode.QLX_EC_UNKNOWN_ERROR);
        // Counts the public fields, so adding or removing a code means changing this number.
        Assert.Equal(42, typeof(QlxErrorCode).GetFields().Length);
    }
}
