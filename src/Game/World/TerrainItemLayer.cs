namespace Veltrane.GameFramework;

/// <summary>The three layers of grid masks a kingdom map keeps.</summary>
public enum TerrainItemLayer
{
    Item = 0,
    Applique = 1,
    Surface = 2,
}
