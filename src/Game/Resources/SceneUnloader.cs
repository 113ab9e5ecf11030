using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Removes an additively loaded scene: its root nodes are destroyed at the end of the frame.</summary>
internal static class SceneUnloader
{
    public static void Unload(Scene scene)
    {
        foreach (var root in scene.RootNodes.ToArray()) EngineObject.Destroy(root);
    }
}
