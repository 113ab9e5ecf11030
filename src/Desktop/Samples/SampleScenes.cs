/*
 * Maps a scene name to a definition that pairs it with the sample's Build method, so a caller
 * lists or looks up names here and nothing is built by the lookup itself.
 */
using Engine.Scene;

namespace Desktop.Samples;

/// <summary>Scenes that show one engine feature on its own, for visual checks (<c>--show-scene NAME</c>).</summary>
public static class SampleScenes
{
    /// <summary>
    /// Ordinal keys make "Post" miss "post"; with these indexer entries, a repeated SceneName would
    /// silently replace the earlier scene.
    /// </summary>
    private static readonly Dictionary<string, SceneDefinition> s_scenes = new(StringComparer.Ordinal)
    {
        [RenderSample.SceneName] = new SceneDefinition(RenderSample.SceneName, RenderSample.Build),
        [TargetsSample.SceneName] = new SceneDefinition(TargetsSample.SceneName, TargetsSample.Build),
        [SkeletonSample.SceneName] = new SceneDefinition(SkeletonSample.SceneName, SkeletonSample.Build),
        [SpritesSample.SceneName] = new SceneDefinition(SpritesSample.SceneName, SpritesSample.Build),
        [PostSample.SceneName] = new SceneDefinition(PostSample.SceneName, PostSample.Build),
    };

    public static IEnumerable<string> Names => s_scenes.Keys;

    /// <summary>
    /// On false, scene is only the default value despite its non-null type, so test the result
    /// first.
    /// </summary>
    public static bool TryGet(string name, out SceneDefinition scene) => s_scenes.TryGetValue(name, out scene!);
}
