/*
 * Runs the Lua files of the repository's content folder in a whole game, without building the
 * content first. The files are read into in-memory bundles, the script module takes them from
 * there, and the game fixture is built around that module. Each test first steps a few frames so
 * that the scripts have started, then looks at the log or calls into the Lua state.
 */
namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The sample content's scripts, as the content build puts them into "vexaout" and "luapackage".</summary>
public sealed class SampleScriptTests : IDisposable
{
    private readonly LuaModule m_module = new() { BundleSource = SampleSource() };
    private readonly GameFixture m_game;

    public SampleScriptTests() => m_game = new GameFixture(m_module);

    public void Dispose() => m_game.Dispose();

    private static FakeBundleSource SampleSource()
    {
        // The text files are keyed with the extension ".bytes" in place of ".lua". Only the top
        // level of the "lua" folder is read.
        string content = Path.Combine(RepositoryRoot(), "content");
        return new FakeBundleSource
        {
            Bundles =
            {
                ["vexaout_64"] = new MemoryScriptBundle("vexaout_64", new() { ["vexa.bytes"] = File.ReadAllText(Path.Combine(content, "scripts", "vexa.lua")) }),
                ["luapackage_64"] = new MemoryScriptBundle("luapackage_64", Directory.GetFiles(Path.Combine(content, "lua"), "*.lua")
                    .ToDictionary(path => Path.GetFileNameWithoutExtension(path) + ".bytes", File.ReadAllText)),
            },
        };
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder until a parent holds the solution file, so the depth
        // of the output path does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Veltrane.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void The_sample_main_writes_a_line_every_second_and_answers_the_back_key()
    {
        m_game.Host.StepFrames(4);
        Assert.Contains(m_game.Log, e => e.Message.Contains("scripts started (context: scripts)", StringComparison.Ordinal));
        // 25 frames of 0.1 s make about 2.5 s, enough to pass the two-second line with room for
        // rounding.
        m_game.Host.StepFrames(25, 0.1f);
        Assert.Contains(m_game.Log, e => e.Message.Contains("scripts running: 2 s", StringComparison.Ordinal));
        m_game.Host.Input.TapKey(Engine.Input.Key.Escape);
        m_game.Host.Step();
        Assert.Contains(m_game.Log, e => e.Message.Contains("back key pressed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_beat_events_isolate_a_failing_handler()
    {
        m_game.Host.StepFrames(4);
        // The failing handler is added first, so `counter.step` is reached only if its error is
        // contained. Removal takes the same function and object pair as Add; the second Update
        // must then leave n at 1.
        var r = m_module.LuaState!.DoString("""
            local n = 0
            UpdateBeat:Add(function() error("first fails") end)
            local counter = {}
            function counter:step() n = n + 1 end
            UpdateBeat:Add(counter.step, counter)
            Update(0.1, 0.1)
            UpdateBeat:Remove(counter.step, counter)
            Update(0.1, 0.1)
            return n
            """);
        Assert.Equal(1.0, r[0]);
        Assert.Contains(m_game.Log, e => e.Message.Contains("UpdateBeat: ", StringComparison.Ordinal) && e.Message.Contains("first fails", StringComparison.Ordinal));
    }
}
