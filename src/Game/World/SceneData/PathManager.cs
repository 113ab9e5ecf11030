namespace Veltrane.GameFramework;

/// <summary>Holds a scene's path graph (authoring data only).</summary>
public sealed class PathManager : SceneDataHolder<PathManager, PathGridConfig>
{
}
