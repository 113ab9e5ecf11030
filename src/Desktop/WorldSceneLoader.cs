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

    /// <summary>Makes the loader as soon as the entry scene exists; it outlives later scene loads.</summary>
    public static void LoadOnceStarted(string scene)
    {
        void OnLoaded(Scene loaded, LoadSceneMode mode)
        {
            SceneManager.SceneLoaded -= OnLoaded;
            var node = new Node(nameof(WorldSceneLoader));
            Node.DontDestroyOnLoad(node);
            node.AddBehaviour<WorldSceneLoader>().m_scene = scene;
        }
        SceneManager.SceneLoaded += OnLoaded;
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
