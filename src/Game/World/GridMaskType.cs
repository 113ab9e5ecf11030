namespace Veltrane.GameFramework;

/// <summary>The kinds of grid cover the map's authoring tools mark; the run time reads none of them.</summary>
public enum GridMaskType
{
    None = 0,
    Mountain = 1,
    Water = 2,
    WaterOther = 3,
    Forest = 4,
    Object = 5,
    Building = 6,
    StrongholdBuilding = 7,
    StrongholdPerserve = 8,
    StrongholdCity = 9,
    StrongholdBlack = 10,
    Road = 11,
}
