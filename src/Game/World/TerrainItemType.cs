namespace Veltrane.GameFramework;

/// <summary>The kind of a map item; the value is the last decimal digit of its template code.</summary>
public enum TerrainItemType
{
    None = 0,
    Surface = 1,
    Water = 2,
    Applique = 3,
    Mountain = 4,
    Forest = 5,
    Decorate = 6,
    Building = 7,
    MapObject = 8,
    Count = 9,
}
