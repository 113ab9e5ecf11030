/*
 * Covers the lifetime and identity of script values held by .NET: functions, tables and delegates
 * made from functions. A dropped reference, whether disposed or collected, is only queued;
 * LateUpdate on the runtime's thread releases it, and LiveReferenceCount shows when that happens.
 * Other tests check that calls from a foreign thread or after disposal are handled, and that the
 * state cannot close under a running script.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class ReferenceTests : IDisposable
{
    private readonly LuaRuntime m_rt = LuaRuntimeFixture.Create();

    public void Dispose() => m_rt.Dispose();

    [Fact]
    public void The_same_function_as_the_same_delegate_type_is_the_same_delegate()
    {
        var r = m_rt.DoString("""
            local hub = Hub.New()
            local n = 0
            local f = function() n = n + 1 end
            hub:AddListener(f)
            hub:AddListener(function() end)
            hub:RemoveListener(f)
            hub:Fire()
            return hub.ListenerCount, n
            """);
        // Two listeners were added and one removed, leaving 1. The counter stays 0 only if the
        // removal found the very delegate that the first add had made from f.
        Assert.Equal([1.0, 0.0], r);
    }

    [Fact]
    public void Events_take_and_drop_script_functions()
    {
        var r = m_rt.DoString("""
            local a = Animal.New()
            local heard = {}
            local f = function(text) heard[#heard + 1] = text end
            a.Said:Add(f)
            a:Say("one")
            local during = Animal.SaidListeners(a)
            a.Said:Remove(f)
            a:Say("two")
            return #heard, heard[1], during, Animal.SaidListeners(a)
            """);
        // The listener count is read once while f is attached and once after, so the 1 and 0 show
        // that both Add and Remove took effect; "two" is never heard.
        Assert.Equal([1.0, "one", 1.0, 0.0], r);
    }

    [Fact]
    public void A_delegate_made_from_a_function_reads_back_as_that_function()
    {
        Assert.Equal(true, m_rt.Eval("local hub = Hub.New(); local f = function(x) return x end; hub.Transform = f; return hub.Transform == f"));
    }

    [Fact]
    public void References_are_released_at_the_after_frame_step_only()
    {
        int before = m_rt.LiveReferenceCount;
        var f = (LuaFunction)m_rt.Eval("return function() return 1 end")!;
        Assert.Equal(before + 1, m_rt.LiveReferenceCount);
        f.Dispose();
        // Disposal makes the wrapper dead at once, but the Lua reference stays counted until the
        // after-frame step below.
        Assert.Equal(before + 1, m_rt.LiveReferenceCount);
        Assert.False(f.IsAlive);
        m_rt.LateUpdate();
        Assert.Equal(before, m_rt.LiveReferenceCount);
    }

    [Fact]
    public void References_dropped_by_the_collector_are_released_on_the_main_thread()
    {
        int before = m_rt.LiveReferenceCount;
        // The functions are made in a method of their own and discarded there, so that no variable
        // of this test keeps them reachable.
        MakeGarbageFunctions(50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers have run by now, yet the count must not have dropped: they run on another
        // thread, and the Lua state may be touched only from its own.
        Assert.True(m_rt.LiveReferenceCount >= before + 50);
        m_rt.LateUpdate();
        Assert.Equal(before, m_rt.LiveReferenceCount);
    }

    [Fact]
    public void References_of_a_disposed_runtime_are_dead_and_calls_do_nothing()
    {
        var rt = LuaRuntimeFixture.Create();
        var f = (LuaFunction)rt.Eval("return function() return 7 end")!;
        Assert.Equal(7, f.Invoke<int>());
        rt.Dispose();
        Assert.False(f.IsAlive);
        // A call on a dead function gives the default of the result type, here 0 where the live
        // one gave 7, and neither Call nor a late Dispose throws.
        Assert.Equal(0, f.Invoke<int>());
        f.Call();
        f.Dispose();
    }

    [Fact]
    public void Tables_are_read_and_written_from_dotnet()
    {
        var t = (LuaTable)m_rt.Eval("return {name = 'x', 10, 20}")!;
        Assert.Equal("x", t.Get<string>("name"));
        Assert.Equal(20, t.Get<int>(2));
        t.Set("n", 5);
        // The values 10 and 20 sit at indices 1 and 2; the text keys "name" and "n" do not count
        // towards the length.
        Assert.Equal(2, t.Length);
        Assert.Equal(5.0, t.ToDictionary()["n"]);
    }

    [Fact]
    public void Calls_from_another_thread_are_refused()
    {
        var f = (LuaFunction)m_rt.Eval("return function() end")!;
        Exception? error = null;
        // The exception is recorded inside the thread, because one that escaped a thread would end
        // the test process. Join makes sure the result is there before it is read.
        var thread = new Thread(() => error = Record.Exception(f.Call));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    private void MakeGarbageFunctions(int count)
    {
        for (int i = 0; i < count; i++)
            _ = m_rt.Eval("return function() end");
    }

    [Fact]
    public void Coroutines_call_into_dotnet_and_hand_over_functions()
    {
        var r = m_rt.DoString("""
            local co = coroutine.wrap(function()
              local hub = Hub.New()
              hub:AddListener(function() end)
              local v = Overloads.CallBack(function(x) return x * 2 end, 21)
              coroutine.yield(v)
              return hub.ListenerCount, Dog.New("co").Name
            end)
            local first = co()
            return first, co()
            """);
        // The first resume runs to the yield and gives 21 * 2; the second finishes the body and
        // returns the listener count and the name.
        Assert.Equal([42.0, 1.0, "co"], r);
        Assert.Equal(1, m_rt.State.GetTop());
    }

    [Fact]
    public void The_state_refuses_to_close_from_inside_a_script_call()
    {
        // The function disposes the runtime while the script that called it is still running. The
        // refusal travels back through Lua as a script error.
        m_rt.RegisterFunction("close_state", _ => { m_rt.Dispose(); return 0; });
        var e = Assert.Throws<LuaScriptException>(() => m_rt.DoString("close_state()"));
        Assert.Contains("cannot be closed from inside a script call", e.Message);
        // A refused close must leave the runtime whole, so that the test's own Dispose can still
        // close it.
        Assert.False(m_rt.IsDisposed);
    }
}
