/*
 * Drives the game entry frame by frame with two fake modules and checks its phases: launching,
 * waiting for the modules, then running. Both modules write into one journal, so the order of
 * calls across modules can be compared directly. The constructor builds a fresh fixture for every
 * test, and a test reaches a phase by stepping the host. With both modules ready the first frame
 * launches, the second initialises, the third starts the game and the fourth is the first to
 * update.
 */
using Engine;
using Engine.Input;

namespace Veltrane.GameFramework.Tests.Core;

public sealed class GameMainTests : IDisposable
{
    private readonly List<string> m_journal = new();
    private readonly FakeModule m_first;
    private readonly FakeModule m_second;
    /// <summary>
    /// Not readonly, because the frame rate test replaces the fixture with one that has stored
    /// preferences.
    /// </summary>
    private GameFixture m_game;

    public GameMainTests()
    {
        m_first = new FakeModule("first", m_journal);
        m_second = new FakeModule("second", m_journal);
        m_game = new GameFixture(m_first, m_second);
    }

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// Runs one frame and returns what that frame journalled. The entries are copied before the
    /// journal is cleared, otherwise the returned list would be emptied too.
    /// </summary>
    private List<string> StepAndTake()
    {
        m_journal.Clear();
        m_game.Host.Step();
        var taken = new List<string>(m_journal);
        m_journal.Clear();
        return taken;
    }

    private void RegisterScriptUpdate() =>
        ModuleManager.Instance.RegisterUpdate((dt, unscaled) => m_journal.Add("script.Update"));

    [Fact]
    public void Frames_move_through_launching_waiting_and_running()
    {
        m_second.Ready = false;
        RegisterScriptUpdate();

        // Creation and first frame: the endpoints are chosen, the registry is built, the launch scene requested; the launch owns the frame.
        HotFixConfig.Reset();
        // The endpoints were reset just before this frame, so the host checked below must have
        // been chosen during it.
        Assert.Equal(new[] { "first.UpdateInLaunch", "second.UpdateInLaunch" }, StepAndTake());
        Assert.True(m_game.Main.isLaunching);
        Assert.Equal(ConfigData.Instance.TestVersionHost, HotFixConfig.WebUrl_Or);

        // The launch scene loads: every module initialises, the (empty) launch finishes, nothing ticks while waiting.
        Assert.Equal(new[] { "first.Init", "second.Init" }, StepAndTake());
        Assert.False(m_game.Main.isLaunching);
        // Two silent frames show that waiting calls neither the launch update nor the normal one.
        Assert.Empty(StepAndTake());
        Assert.Empty(StepAndTake());

        // Once every module reports itself initialised: StartGame, and from the next frame on module updates and the script update.
        m_second.Ready = true;
        Assert.Equal(new[] { "first.StartGame", "second.StartGame" }, StepAndTake());
        // Updates start one frame after StartGame, and the script update runs behind those of the
        // modules.
        Assert.Equal(new[] { "first.Update", "second.Update", "script.Update" }, StepAndTake());
    }

    [Fact]
    public void The_entry_behaviour_names_the_layer_of_the_3D_models()
    {
        m_game.Host.Step();
        Assert.Equal(9, Engine.Physics.LayerMask.NameToLayer("3D"));
        // The mask is the bit at the layer index, 1 << 9 = 512, not the index itself.
        Assert.Equal(1 << 9, Engine.Physics.LayerMask.GetMask("3D"));
    }

    [Fact]
    public void Escape_raises_the_script_event_only_when_running()
    {
        int escapes = 0;
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.ESCAPE, ScriptFunctions.From(_ => escapes++));

        m_game.Host.Input.TapKey(Key.Escape);
        m_game.Host.Step();   // launching
        Assert.Equal(0, escapes);

        // Three more frames bring the game to running. The count of 1 afterwards also shows that
        // the press made while launching was dropped and not delivered late.
        m_game.Host.StepFrames(3);
        m_game.Host.Input.TapKey(Key.Escape);
        m_game.Host.Step();
        Assert.Equal(1, escapes);
    }

    [Fact]
    public void A_pending_module_is_traced_every_five_seconds()
    {
        m_second.Ready = false;
        // Two frames reach the wait. The 24 frames of 0.5 s then add 12 s, so the marks at 5 and
        // 10 are passed and 15 is not.
        m_game.Host.StepFrames(2);
        m_game.Host.StepFrames(24, 0.5f);   // 12 s of waiting

        var traces = m_game.Traces().Where(e => e.Event == "wait_module_init").Select(e => e.Json).ToList();
        Assert.Equal(new[] { "{\"moduleName\": \"second\", \"time\": \"5\"}", "{\"moduleName\": \"second\", \"time\": \"10\"}" }, traces);
        // One pending module holds back StartGame for all of them, including the ready one.
        Assert.DoesNotContain("first.StartGame", m_journal);
    }

    [Fact]
    public void Restart_is_ignored_while_launching_unless_forced()
    {
        m_game.Host.Step();
        Assert.True(m_game.Main.isLaunching);
        // The request is dropped, not postponed: three frames later nothing has been shut down and
        // the game has started once.
        m_game.Main.ReStartGame(false);
        m_game.Host.StepFrames(3);
        Assert.DoesNotContain("first.UnInit", m_journal);
        Assert.Equal(1, m_journal.Count(e => e == "first.StartGame"));

        m_journal.Clear();
        m_game.Main.ReStartGame(true);
        m_game.Host.StepFrames(3);
        // The per-frame entries are filtered out to leave the lifecycle. A restart shuts down in
        // registration order, unlike quitting, which goes in reverse.
        Assert.Equal(new[] { "first.UnInit", "second.UnInit", "first.Init", "second.Init" }, m_journal.Where(e => !e.EndsWith("Update", StringComparison.Ordinal) && !e.EndsWith("UpdateInLaunch", StringComparison.Ordinal)).Take(4));
        Assert.Equal(1, m_journal.Count(e => e == "first.StartGame"));
    }

    [Fact]
    public void A_restart_cancels_every_running_tween()
    {
        m_game.Host.StepFrames(4);
        float value = 0f;
        // At 10 s the tween is far from done, so a value that stands still after the restart means
        // it was cancelled, not finished.
        Engine.Tween.Tweens.To(() => value, v => value = v, 1f, 10f);
        m_game.Host.Step();
        m_game.Main.ReStartGame(false);
        float atRestart = value;
        m_game.Host.StepFrames(10);
        Assert.Equal(atRestart, value);
    }

    [Fact]
    public void A_restart_during_the_wait_starts_the_game_exactly_once()
    {
        m_second.Ready = false;
        m_game.Host.StepFrames(3);            // waiting for "second"
        m_game.Main.ReStartGame(false);       // not launching any more: accepted
        // These frames go through the launch again and back into the wait, so a start left over
        // from the first wait would show up as a second StartGame.
        m_game.Host.StepFrames(3);
        m_second.Ready = true;
        m_game.Host.StepFrames(5);
        Assert.Equal(1, m_journal.Count(e => e == "first.StartGame"));
    }

    [Fact]
    public void The_script_update_registered_before_a_restart_is_dropped()
    {
        m_game.Host.StepFrames(4);
        RegisterScriptUpdate();
        m_game.Host.Step();
        Assert.Contains("script.Update", m_journal);

        m_game.Main.ReStartGame(true);
        // Cleared after the restart so that entries from before it cannot satisfy or break the
        // checks.
        m_journal.Clear();
        m_game.Host.StepFrames(5);
        Assert.DoesNotContain("script.Update", m_journal);
        // Shows that the game got back to running, without which the missing script update would
        // prove nothing.
        Assert.Contains("first.Update", m_journal);
    }

    [Fact]
    public void Quitting_raises_the_script_event_then_shuts_the_modules_down_in_reverse()
    {
        var order = new List<string>();
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.APPLICATION_QUIT, ScriptFunctions.From(_ => { order.Add("script.QUIT"); return null; }));
        m_game.Host.StepFrames(4);
        m_journal.Clear();
        m_game.Host.Dispose();
        order.AddRange(m_journal);
        // Modules shut down in reverse registration order, and every UnInit comes before the first
        // Dispose.
        Assert.Equal(new[] { "script.QUIT", "second.UnInit", "first.UnInit", "second.Dispose", "first.Dispose" }, order);
    }

    [Fact]
    public void Focus_and_pause_reach_the_scripts_with_their_flag()
    {
        var seen = new List<string>();
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.APPLICATION_FOCUS, ScriptFunctions.From(a => { seen.Add($"focus {a[0]}"); return null; }));
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.APPLICATION_PAUSE, ScriptFunctions.From(a => { seen.Add($"pause {a[0]}"); return null; }));
        // A single frame leaves the game launching, so unlike Escape these events do not wait for
        // the running phase.
        m_game.Host.Step();
        m_game.Host.SetFocus(false);
        m_game.Host.SetPaused(true);
        Assert.Equal(new[] { "focus False", "pause True" }, seen);
    }

    [Theory]
    [InlineData(null, 60)]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    public void Target_frame_rate_comes_from_the_preference_with_60_by_default(int? stored, int expected)
    {
        var preferences = new Dictionary<string, int>();
        if (stored is { } fps)
            preferences[PrefsKeyDefine.FPS] = fps;
        // The fixture from the constructor has to go before a second one is built. No frame is
        // stepped, so the rate must already be set when creation ends.
        m_game.Dispose();
        m_game = new GameFixture(packageFolder: null, preferences, m_first, m_second);

        Assert.Equal(expected, Engine.Scene.Application.TargetFrameRate);
    }
}
