namespace Veltrane.GameFramework;

/// <summary>Holds a scene's monster teams.</summary>
public sealed class MonsterManager : SceneDataHolder<MonsterManager, MonsterConfig>
{
}
