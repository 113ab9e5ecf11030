using Engine;
using Engine.Scene;

namespace com.zovn;

/// <summary>
/// The one behaviour of type <typeparamref name="T"/>, found in the loaded scenes (kept-alive nodes included) or made on a node of
/// its own that survives scene loads. Distinct from the framework's singleton of plain objects.
/// Main thread only, like every scene object.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(instance) && SceneManager.IsCurrent(instance!.Node.Scene))
                return instance!;

            List<T> found = FindInScenes();
            if (found.Count == 1)
            {
                instance = found[0];
                instance.Node.Name = typeof(T).Name;
                return instance;
            }
            if (found.Count > 1)
            {
                EngineLog.Error("Class " + typeof(T).Name + " exists multiple times in violation of singleton pattern. Destroying all copies");
                foreach (T copy in found)
                    EngineObject.DestroyImmediate(copy.Node);
            }

            var node = new Node(typeof(T).Name);
            Node.DontDestroyOnLoad(node);
            instance = node.AddBehaviour<T>();
            return instance;
        }
        set => instance = value;
    }

    private static List<T> FindInScenes()
    {
        var found = new List<T>();
        foreach (Engine.Scene.Scene scene in SceneManager.AllScenesWithPersistent())
        {
            foreach (Node root in scene.RootNodes)
                found.AddRange(root.GetBehavioursInChildren<T>(includeInactive: true));
        }
        return found;
    }
}
