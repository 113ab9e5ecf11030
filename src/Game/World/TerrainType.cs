namespace Veltrane.GameFramework;

/// <summary>The ground kind of a terrain chunk or surface rectangle; the values are stored in the data files.</summary>
public enum TerrainType
{
    Snow = 0,
    Land = 1,
    Grass = 2,
    Green = 3,
    Water = 4,
}
