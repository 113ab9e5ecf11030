/*
 * Drives a ScriptLooper through real engine frames and reads back what the script functions
 * recorded. The constructor gives the runtime an in-memory base script and starts it; each test
 * then attaches a looper to a new node, hands it the runtime and steps the host. The script keeps
 * its record in the global table beats, which the tests read or reset between steps.
 */
using Engine.Scene;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class ScriptLooperTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly LuaRuntime m_rt = new();

    public ScriptLooperTests()
    {
        // The source has to be in place before Start, which needs it to find the base script.
        m_rt.FileSource = new InlineSource("""
            beats = {}
            function Update(dt, unscaled) beats[#beats + 1] = "update " .. dt end
            function LateUpdate() beats[#beats + 1] = "late" end
            function FixedUpdate(dt) beats[#beats + 1] = "fixed " .. dt end
            """);
        m_rt.Start();
    }

    public void Dispose()
    {
        // The runtime is closed while the engine still exists, the reverse of the order in which
        // they were made.
        m_rt.Dispose();
        m_engine.Dispose();
    }

    private sealed class InlineSource(string baseScript) : LuaFileSource
    {
        /// <summary>
        /// Only the base script exists here; any other name gives null, meaning not found.
        /// </summary>
        public override byte[]? ReadFile(string fileName) =>
            fileName == LuaRuntime.BaseScript + ".lua" ? System.Text.Encoding.UTF8.GetBytes(baseScript) : null;
    }

    [Fact]
    public void The_beats_follow_the_frame_order_with_the_frame_times()
    {
        var looper = new Node("looper").AddBehaviour<ScriptLooper>();
        looper.Runtime = m_rt;
        m_engine.Host.Step(0.02f);
        var beats = (LuaTable)m_rt.DoString("return beats")[0]!;
        // The float 0.02 is slightly below 0.02 once widened to a double, and Lua prints 14
        // significant digits of it. Lua sequences start at 1, hence the range.
        Assert.Equal(["fixed 0.019999999552965", "update 0.019999999552965", "late"],
            Enumerable.Range(1, beats.Length).Select(i => beats.Get<string>(i)));
    }

    [Fact]
    public void Dropped_references_are_released_after_the_frame_and_a_disabled_looper_runs_nothing()
    {
        var looper = new Node("looper").AddBehaviour<ScriptLooper>();
        looper.Runtime = m_rt;
        int before = m_rt.LiveReferenceCount;
        ((LuaFunction)m_rt.DoString("return function() end")[0]!).Dispose();
        Assert.Equal(before + 1, m_rt.LiveReferenceCount);
        // One whole frame is enough to release the disposed function, with no direct call to
        // LateUpdate.
        m_engine.Host.Step(0.01f);
        Assert.Equal(before, m_rt.LiveReferenceCount);

        looper.Enabled = false;
        // The table is emptied after the looper is disabled, so any entry found later must come
        // from the step below.
        m_rt.DoString("beats = {}");
        m_engine.Host.Step(0.05f);
        Assert.Equal(0.0, m_rt.DoString("return #beats")[0]);
    }

    [Fact]
    public void A_failing_beat_is_logged_and_the_next_frame_beats_again()
    {
        var looper = new Node("looper").AddBehaviour<ScriptLooper>();
        looper.Runtime = m_rt;
        // The counter goes up before the error, so it counts the frames that reached Update even
        // though each one fails. A value of 2 shows that the first failure did not stop the second
        // frame.
        m_rt.DoString("n = 0; function Update() n = n + 1; error('beat failed') end");
        m_rt.Start();
        var logged = FailureIsolation.LoggedAndTheOthersGoOn("the script looper", () =>
        {
            m_engine.Host.Step(0.01f);
            m_engine.Host.Step(0.01f);
        }, LogLevel.Error, "beat failed", () => 2.0.Equals(m_rt.DoString("return n")[0]));
        Assert.Equal(2, logged.Count(e => e.Message.Contains("beat failed", StringComparison.Ordinal)));
    }
}
