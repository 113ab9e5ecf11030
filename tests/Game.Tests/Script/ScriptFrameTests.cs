/*
 * Runs the script module inside a stepped game and checks what a Lua script sees of it: frame
 * updates, the Escape key and restarts. The fixture starts the game with a small main script that
 * counts its updates and key presses in Lua globals. Each test steps four frames first, so that
 * the script's main function has run before anything is measured, then acts and reads those
 * globals back through Eval.
 */
using Engine.Input;
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The script module inside the running game: beats, the registered update and the back key.</summary>
public sealed class ScriptFrameTests : IDisposable
{
    /// <summary>
    /// The late-update handler raises, so a call to it would show as "never called" in the game
    /// log, which the first test searches.
    /// </summary>
    private readonly LuaModule m_module = new() { BundleSource = ScriptTestContent.Source("""
        updates, escapes, lastDt = 0, 0, 0
        function main()
          LuaHelper.RegisterLuaUpdate(function(dt, unscaled) updates = updates + 1; lastDt = unscaled end)
          LuaHelper.RegisterLuaLateUpdate(function() error("never called") end)
          LuaHelper.RegisterFunc(LuaEventDefine.ESCAPE, function() escapes = escapes + 1 end)
        end
        """) };

    private readonly GameFixture m_game;

    public ScriptFrameTests() => m_game = new GameFixture(m_module);

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// Looks up LuaState at each call, so after a restart it queries the new state. The code must
    /// return at least one value, or taking element 0 fails. Lua numbers arrive as double, hence
    /// 0.0 and 1.0 in the asserts.
    /// </summary>
    private object? Eval(string code) => m_module.LuaState!.DoString(code)[0];

    [Fact]
    public void The_looper_on_the_entry_node_runs_the_beats_and_the_registry_the_script_update()
    {
        m_game.Host.StepFrames(4);
        Assert.True(m_module.IsLuaMainStart);
        Assert.NotNull(m_game.Main.GetBehaviour<ScriptLooper>());
        // Updates may have run during the first four frames, so the counts are taken as a baseline
        // and the asserts check the difference of 3.
        double updatesBefore = (double)Eval("return updates")!;
        double beatsBefore = (double)Eval("return beats.update")!;
        m_game.Host.StepFrames(3, 0.25f);
        Assert.Equal(updatesBefore + 3, Eval("return updates"));
        Assert.Equal(beatsBefore + 3, Eval("return beats.update"));
        Assert.Equal(Eval("return beats.update"), Eval("return beats.late"));
        Assert.Equal(0.25, (double)Eval("return lastDt")!, 3);
        Assert.DoesNotContain(m_game.Log, e => e.Message.Contains("never called", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_reaches_the_script_handler_once_per_press()
    {
        m_game.Host.StepFrames(4);
        m_game.Host.Input.TapKey(Key.Escape);
        m_game.Host.Step();
        // A press delivered again on a later frame would make the count 2 here.
        m_game.Host.Step();
        Assert.Equal(1.0, Eval("return escapes"));
    }

    [Fact]
    public void A_restart_gives_a_new_state_the_same_looper_and_kills_the_old_references()
    {
        m_game.Host.StepFrames(4);
        // The old state and a function reference into it are kept across the restart, to show that
        // both end with it.
        LuaRuntime first = m_module.LuaState!;
        LuaFunction escape = LuaEventMgr.Instance.GetFunc(LuaEventDefine.ESCAPE)!;
        ScriptLooper looper = m_game.Main.GetBehaviour<ScriptLooper>()!;
        m_game.Main.ReStartGame(true);
        m_game.Host.StepFrames(6);
        Assert.True(first.IsDisposed);
        Assert.False(escape.IsAlive);
        Assert.NotSame(first, m_module.LuaState);
        Assert.Same(looper, m_game.Main.GetBehaviour<ScriptLooper>());
        Assert.Same(m_module.LuaState, looper.Runtime);
        Assert.True(looper.Enabled);
        Assert.True(m_module.IsLuaMainStart);
        Assert.Equal(0.0, Eval("return escapes"));
    }

    [Fact]
    public void A_script_asks_for_a_restart_from_its_update_and_the_game_comes_back_with_a_new_state()
    {
        m_game.Host.StepFrames(4);
        LuaRuntime first = m_module.LuaState!;
        // This update exists in the first state alone. The next state loads the script at the top
        // again, which asks for no restart, so the game settles.
        first.DoString("LuaHelper.RegisterLuaUpdate(function() LuaHelper.ReStartGame(true) end)");
        m_game.Host.StepFrames(8);
        Assert.True(first.IsDisposed);
        Assert.True(m_module.IsLuaMainStart);
        Assert.Equal(0.0, Eval("return escapes"));
    }
}
