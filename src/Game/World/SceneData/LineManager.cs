namespace Veltrane.GameFramework;

/// <summary>Holds a scene's point lines and the range of line ids the editor hands out.</summary>
public sealed class LineManager : SceneDataHolder<LineManager, LineConfig>
{
    public int min;
    public int max;
}
