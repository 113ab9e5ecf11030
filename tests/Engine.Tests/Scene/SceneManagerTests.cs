/*
 * Checks how SceneManager queues, applies and reports scene loads. The constructor starts an
 * engine with three scene definitions and then attaches a recorder to SceneLoaded. The tests
 * request loads, advance the host with Step and look at the nodes, the active scene and the
 * recorded events. xUnit builds a new instance per test, so m_loaded starts empty and Dispose ends
 * that test's engine.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// Holds "name:mode" entries in the order the events were raised, so a test can check order as
    /// well as content.
    /// </summary>
    private readonly List<string> m_loaded = new();
    private readonly EngineFixture m_engine;

    public SceneManagerTests()
    {
        m_engine = new EngineFixture(new[]
        {
            new SceneDefinition("Entry", _ => new Node("entry-root")),
            new SceneDefinition("Launch", _ => new Node("launch-root")),
            new SceneDefinition("Extra", _ => new Node("extra-root")),
        });
        // Subscribed after the fixture has built Entry, so the recorded list covers just the loads
        // a test asks for.
        SceneManager.SceneLoaded += (scene, mode) => m_loaded.Add($"{scene.Name}:{mode}");
    }

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Entry_scene_is_built_at_start_and_loads_apply_on_the_next_frame()
    {
        Assert.Equal("Entry", SceneManager.ActiveScene.Name);
        Assert.NotNull(Node.Find("entry-root"));

        // Build indices follow the definition list from zero, so 1 is Launch.
        SceneManager.LoadScene(1);
        // Nothing has been raised yet: the request waits for the next Step.
        Assert.Empty(m_loaded);
        m_engine.Host.Step();

        Assert.Equal(new[] { "Launch:Single" }, m_loaded);
        Assert.Null(Node.Find("entry-root"));
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Kept_alive_nodes_survive_single_loads_and_additive_loads_keep_the_others()
    {
        var kept = new Node("kept");
        var child = new Node("kept-child");
        child.Transform.SetParent(kept.Transform);
        Node.DontDestroyOnLoad(child);   // keeps the whole tree through its root

        SceneManager.LoadScene("Launch");
        // Both requests wait for one Step and apply in request order; the other way round, the
        // Single load would remove Extra again.
        SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        m_engine.Host.Step();

        Assert.True(EngineObject.IsAlive(kept));
        // The call named the child, yet the mark is on the root.
        Assert.True(kept.IsPersistent);
        Assert.NotNull(Node.Find("launch-root"));
        Assert.NotNull(Node.Find("extra-root"));
        Assert.Equal("Launch", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "Launch:Single", "Extra:Additive" }, m_loaded);
    }

    [Fact]
    public void Unknown_scene_is_an_error_and_changes_nothing()
    {
        using var errors = new LogCapture(LogLevel.Error);
        // An unknown name does not throw; the operation finishes with a null Scene and one logged
        // error.
        LoadSceneOperation operation = SceneManager.LoadSceneAsync("Nowhere");
        m_engine.Host.Step();
        Assert.True(operation.IsDone);
        Assert.Null(operation.Scene);
        Assert.Single(errors.Messages, e => e.Contains("\"Nowhere\"", StringComparison.Ordinal));
        Assert.NotNull(Node.Find("entry-root"));
    }

    [Fact]
    public void Scene_sources_supply_scenes_outside_the_build_list()
    {
        SceneManager.RegisterSceneSource(new OneScene("scenes_world"));
        SceneManager.LoadScene("scenes_world");
        m_engine.Host.Step();
        // A scene that came from a source has no place in the build list, hence -1.
        Assert.Equal(-1, SceneManager.ActiveScene.BuildIndex);
        Assert.NotNull(Node.Find("from-source"));
    }

    private sealed class OneScene(string name) : ISceneSource
    {
        /// <summary>
        /// Null tells the manager that this source does not have the scene.
        /// </summary>
        public Action<Engine.Scene.Scene>? FindScene(string sceneName) => sceneName == name ? _ => new Node("from-source") : null;
    }
}
