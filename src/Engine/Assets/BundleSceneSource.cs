using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Serves scenes from open scene bundles: the scene "Main" is the asset "scenes/main.scene" of
/// whichever open bundle holds it (the content build puts it into "scenes_main").
/// </summary>
public sealed class BundleSceneSource : ISceneSource
{
    public static BundleSceneSource Instance { get; } = new();

    private BundleSceneSource() { }

    public static string AssetPathOf(string sceneName) => $"scenes/{sceneName.ToLowerInvariant()}.scene";

    /// <summary>Registers the source with the scene manager (once; registering again changes nothing).</summary>
    public static void Register() => SceneManager.RegisterSceneSource(Instance);

    public Action<Scene.Scene>? FindScene(string name)
    {
        var scene = AssetBundle.FindInOpenBundles(AssetPathOf(name), typeof(SceneAsset), except: null) as SceneAsset;
        return scene is null ? null : _ => scene.Build();
    }
}
