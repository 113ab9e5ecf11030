namespace Veltrane.GameFramework;

/// <summary>The world map's constants that the script API reads; the map itself comes with its own subsystem.</summary>
public static class TerrainDefine
{
    /// <summary>The terrain camera's view offset limits.</summary>
    public static float CamViewMaxOffset = 8f;
    public static float CamViewMinOffset = -12f;
}
