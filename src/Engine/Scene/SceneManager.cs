namespace Engine.Scene;

/// <summary>
/// Loads scenes from the build list (index 0 the entry scene) or from registered sources. A load is requested
/// during a frame and carried out at the start of the next one, followed by the loaded notice with the scene.
/// </summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly List<SceneDefinition> s_buildList = new();
    private static readonly List<ISceneSource> s_sources = new();
    private static readonly List<Scene> s_loaded = new();
    private static readonly Queue<LoadSceneOperation> s_pending = new();
    private static Scene? s_active;
    private static Scene? s_building;

    /// <summary>Raised after a scene has been built, with the scene and how it was loaded.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    internal static Scene PersistentScene { get; private set; } = new(PersistentSceneName, -1, isPersistent: true);

    /// <summary>The scene new nodes go to: the scene being built, else the active scene.</summary>
    public static Scene ActiveScene => s_active ??= CreateUntitledScene();

    public static IReadOnlyList<Scene> LoadedScenes => s_loaded;

    public static IReadOnlyList<SceneDefinition> BuildList => s_buildList;

    internal static Scene SceneForNewNodes => s_building ?? ActiveScene;

    public static void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        s_buildList.Clear();
        s_buildList.AddRange(scenes);
    }

    public static void RegisterSceneSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_sources.Contains(source))
            s_sources.Add(source);
    }

    public static void UnregisterSceneSource(ISceneSource source) => s_sources.Remove(source);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if ((uint)buildIndex >= (uint)s_buildList.Count)
        {
            EngineLog.Error($"Scene build index {buildIndex} is outside the build list ({s_buildList.Count} scenes).");
            return;
        }
        LoadSceneAsync(s_buildList[buildIndex].Name, mode);
    }

    public static LoadSceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var operation = new LoadSceneOperation(name, mode);
        s_pending.Enqueue(operation);
        return operation;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (Scene scene in s_loaded)
        {
            if (scene.Name == name)
                return scene;
        }
        return null;
    }

    /// <summary>Builds a scene immediately; the host uses it for the entry scene before the first frame.</summary>
    internal static void LoadNow(string name, LoadSceneMode mode) => Apply(new LoadSceneOperation(name, mode));

    internal static void ProcessPendingLoads()
    {
        // Loads requested while these run wait for the next frame.
        int count = s_pending.Count;
        for (int i = 0; i < count; i++)
            Apply(s_pending.Dequeue());
    }

    /// <summary>
    /// Whether the scene belongs to this engine run: a loaded scene or the holder of the nodes kept alive. A host
    /// started afresh drops the scenes of the run before without destroying their nodes, so an object of that run
    /// still looks alive; this tells it apart.
    /// </summary>
    public static bool IsCurrent(Scene scene) => scene == PersistentScene || scene == s_building || s_loaded.Contains(scene);

    /// <summary>Every loaded scene and then the holder of the nodes kept alive across loads.</summary>
    public static IEnumerable<Scene> AllScenesWithPersistent()
    {
        foreach (Scene scene in s_loaded)
            yield return scene;
        yield return PersistentScene;
    }

    internal static void Reset()
    {
        s_buildList.Clear();
        s_sources.Clear();
        s_loaded.Clear();
        s_pending.Clear();
        s_active = null;
        s_building = null;
        SceneLoaded = null;
        PersistentScene = new Scene(PersistentSceneName, -1, isPersistent: true);
    }

    private static void Apply(LoadSceneOperation operation)
    {
        (Action<Scene>? build, int buildIndex) = Resolve(operation.SceneName);
        if (build is null)
        {
            EngineLog.Error($"Scene \"{operation.SceneName}\" is neither in the build list nor in a scene source.");
            operation.Complete(null);
            return;
        }

        if (operation.Mode == LoadSceneMode.Single)
        {
            foreach (Scene old in s_loaded.ToArray())
            {
                old.DestroyAllRoots();
                old.IsLoaded = false;
            }
            s_loaded.Clear();
        }

        var scene = new Scene(operation.SceneName, buildIndex);
        s_loaded.Add(scene);
        if (operation.Mode == LoadSceneMode.Single)
            s_active = scene;

        Scene? outer = s_building;
        s_building = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"building scene \"{scene.Name}\"");
        }
        finally
        {
            s_building = outer;
        }
        scene.IsLoaded = true;
        Listeners.Raise(SceneLoaded, scene, operation.Mode, $"scene loaded notice \"{scene.Name}\"");
        operation.Complete(scene);
    }

    private static (Action<Scene>? Build, int BuildIndex) Resolve(string name)
    {
        for (int i = 0; i < s_buildList.Count; i++)
        {
            if (s_buildList[i].Name == name)
                return (s_buildList[i].Build, i);
        }
        foreach (ISceneSource source in s_sources)
        {
            Action<Scene>? build = source.FindScene(name);
            if (build is not null)
                return (build, -1);
        }
        return (null, -1);
    }

    private static Scene CreateUntitledScene()
    {
        var scene = new Scene("Untitled", -1) { IsLoaded = true };
        s_loaded.Add(scene);
        return scene;
    }
}
