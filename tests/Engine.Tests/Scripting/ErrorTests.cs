/*
 * Checks how failures cross between C# and Lua: C# exceptions caught by pcall, script errors
 * surfacing as LuaScriptException, errors in delegates that .NET calls, and syntax errors. Each
 * test gets its own runtime from the fixture and disposes it. Two tests also compare the Lua stack
 * height, since a value left behind by an error path shows up only there.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class ErrorTests : IDisposable
{
    private readonly LuaRuntime m_rt = LuaRuntimeFixture.Create();

    public void Dispose() => m_rt.Dispose();

    [Fact]
    public void A_csharp_exception_is_caught_by_pcall_ten_thousand_times_with_the_stack_intact()
    {
        int top = m_rt.State.GetTop();
        // The counter goes up only when pcall reports failure, so 10000 means that no round
        // slipped through. Pick(1) after the loop must still hand back exactly one value.
        var r = m_rt.DoString("""
            local caught, last = 0, nil
            for i = 1, 10000 do
              local ok, err = pcall(Overloads.Fail, "boom " .. i)
              if not ok then caught = caught + 1; last = err end
            end
            return caught, last, select('#', Overloads.Pick(1))
            """);
        Assert.Equal(10000.0, r[0]);
        Assert.Contains("InvalidOperationException: boom 10000", (string)r[1]!);
        Assert.Equal(1.0, r[2]);
        Assert.Equal(top, m_rt.State.GetTop());
    }

    [Fact]
    public void A_lua_error_in_a_callback_raised_from_csharp_leaves_the_state_usable()
    {
        var f = (LuaFunction)m_rt.Eval("return function(x) if x > 1 then error('too big') end return x * 10 end")!;
        // Five is above the limit of 1, so the function raises; the later call with 1 skips the
        // branch and returns 1 * 10.
        var e = Assert.Throws<LuaScriptException>(() => f.Invoke<int, int>(5));
        Assert.Contains("too big", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(10, f.Invoke<int, int>(1));
        // The stack rests at height 1, so anything the failed call left behind would make this
        // larger.
        Assert.Equal(1, m_rt.State.GetTop());
    }

    [Fact]
    public void A_script_error_inside_a_delegate_called_from_a_script_call_reaches_that_script()
    {
        var r = m_rt.DoString("""
            local ok, err = pcall(Overloads.CallBack, function(x) error("inner " .. x) end, 7)
            return ok, err, Overloads.CallBack(function(x) return x + 1 end, 1)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("inner 7", (string)r[1]!);
        Assert.Equal(2.0, r[2]);
    }

    [Fact]
    public void A_failing_delegate_called_by_dotnet_alone_is_logged_and_the_caller_goes_on()
    {
        // The hub is a global, not a local, so that the next Eval can fetch the same object.
        m_rt.DoString("""
            heard = false
            hub = Hub.New()
            hub.OnPing = function() error('ping failed') end
            hub:AddListener(function() heard = true end)
            """);
        var hub = (Hub)m_rt.Eval("return hub")!;
        FailureIsolation.LoggedAndTheOthersGoOn("script delegates called from .NET", () =>
        {
            hub.Ping();
            // Fire runs after the failing Ping; the flag turns true only if the caller went on.
            hub.Fire();
        }, LogLevel.Error, "ping failed", () => true.Equals(m_rt.Eval("return heard")));
    }

    [Fact]
    public void A_syntax_error_is_reported_with_the_chunk_name()
    {
        var e = Assert.Throws<LuaScriptException>(() => m_rt.DoString("return +", "broken"));
        Assert.Contains("broken", e.Message);
    }
}
