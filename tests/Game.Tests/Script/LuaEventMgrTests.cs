/*
 * Pins down how script event handlers are registered and raised through the shared LuaEventMgr
 * instance: the first handler registered for an event is the one that runs, raising an event
 * without a handler does nothing, and a handler that throws is logged without stopping the caller.
 * Handlers are C# delegates wrapped by ScriptFunctions.From, and a GameFixture is held for the
 * length of each test.
 */
namespace Veltrane.GameFramework.Tests.Script;

public sealed class LuaEventMgrTests : IDisposable
{
    private readonly GameFixture m_game = new();

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void The_first_registration_stays_and_arguments_reach_the_handler()
    {
        var seen = new List<string>();
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.SOUND_EVENT_CALLBACK, ScriptFunctions.From(a => { seen.Add($"{a[0]}@{a[1]}"); return null; }));
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.SOUND_EVENT_CALLBACK, ScriptFunctions.From(_ => { seen.Add("second"); return null; }));
        // The largest ulong has no exact double, so reading back each digit shows that the
        // argument reached the handler without being turned into a Lua number.
        LuaEventMgr.Instance.CallFunc(LuaEventDefine.SOUND_EVENT_CALLBACK, "tag", 18446744073709551615UL);
        Assert.Equal(["tag@18446744073709551615"], seen);
    }

    [Fact]
    public void Events_without_a_handler_are_skipped_and_invokes_give_the_default()
    {
        LuaEventMgr.Instance.CallFunc(LuaEventDefine.SOUND_EVENT_CALLBACK, "tag", 1UL);
        Assert.Null(LuaEventMgr.Instance.InvokeFunc<string>(LuaEventDefine.GET_LANGUAGE_TEXT, "key"));
        Assert.Equal(0, LuaEventMgr.Instance.InvokeFunc<int>(LuaEventDefine.UPDATE));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_raiser_goes_on()
    {
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.LOW_MEMORY, ScriptFunctions.From(_ => throw new InvalidOperationException("handler broke")));
        bool nextHeard = false;
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.ESCAPE, ScriptFunctions.From(_ => { nextHeard = true; return null; }));
        var logged = Engine.Tests.FailureIsolation.LoggedAndTheOthersGoOn("the script events", () =>
        {
            // The failing event goes first: nextHeard can turn true only if the exception did not
            // leave CallFunc.
            LuaEventMgr.Instance.CallFunc(LuaEventDefine.LOW_MEMORY);
            LuaEventMgr.Instance.CallFunc(LuaEventDefine.ESCAPE);
        }, Engine.LogLevel.Error, "handler broke", () => nextHeard);
        Assert.Contains(logged, e => e.Message.Contains("handler broke", StringComparison.Ordinal) && e.Message.Contains("LOW_MEMORY", StringComparison.Ordinal));
    }

    /// <summary>
    /// The texts carry at most fourteen significant digits: 1.0 / 3 ends after fourteen threes, and
    /// 3.0 loses its fraction.
    /// </summary>
    [Theory]
    [InlineData(3.0, "3")]
    [InlineData(0.1, "0.1")]
    [InlineData(1e20, "1e+20")]
    [InlineData(1.0 / 3, "0.33333333333333")]
    [InlineData(double.NegativeInfinity, "-inf")]
    public void A_number_asked_for_as_text_reads_as_tostring_writes_it(double number, string text)
    {
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.GET_LANGUAGE_TEXT, ScriptFunctions.From(_ => number));
        Assert.Equal(text, LuaEventMgr.Instance.InvokeFunc<string>(LuaEventDefine.GET_LANGUAGE_TEXT, "key"));
    }
}
