using Engine;
using Engine.Scene;
using Veltrane.GameFramework;

namespace Desktop;

/// <summary>
/// Loads the world scene the command line names (bundle "scenes_{name}") once every module has started the game,
/// on top of what the game shows, so the interface stays over it.
/// </summary>
public sealed class WorldSceneLoader : Behaviour
{
    private string m_scene = string.Empty;
    private bool m_requested;

    /// <summary>The build list with the loader added to its entry scene; the loader outlives later scene loads.</summary>
    public static IReadOnlyList<SceneDefinition> WithLoader(IReadOnlyList<SceneDefinition> buildList, string scene)
    {
        SceneDefinition entry = buildList[0];
        return
        [
            entry with
            {
                Build = built =>
                {
                    entry.Build(built);
                    var node = new Node(nameof(WorldSceneLoader));
                    Node.DontDestroyOnLoad(node);
                    node.AddBehaviour<WorldSceneLoader>().m_scene = scene;
                },
            },
            .. buildList.Skip(1),
        ];
    }

    protected override void Update()
    {
        if (m_requested || !ModuleManager.Instance.IsRunning || LoadModule.Instance is not { } loads)
            return;
        m_requested = true;
        EngineLog.Info($"loading the world scene \"{m_scene}\"");
        loads.LoadScene(m_scene, loaded => EngineLog.Info($"world scene \"{m_scene}\" loaded: {loaded is not (null or false)}"), true, true);
    }
}
