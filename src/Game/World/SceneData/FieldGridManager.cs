namespace Veltrane.GameFramework;

/// <summary>Holds a scene's field grid.</summary>
public sealed class FieldGridManager : SceneDataHolder<FieldGridManager, FieldGridConfig>
{
}
