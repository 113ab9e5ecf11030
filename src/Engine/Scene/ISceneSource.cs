namespace Engine.Scene;

/// <summary>Supplies scenes that are not in the build list, such as scenes shipped in content bundles.</summary>
public interface ISceneSource
{
    /// <summary>The builder of the named scene, or null when this source does not have it.</summary>
    Action<Scene>? FindScene(string name);
}
