namespace Veltrane.GameFramework;

/// <summary>
/// The world layout read from the "setting" data file: kingdom, chunk and border sizes, the terrain type of each
/// chunk, the surface rectangles and the fog areas. One process-wide instance, read on first use.
/// </summary>
public sealed class TerrainSetting
{
    /// <summary>The widest kingdom the map accepts; it bounds the item-mask array (MapWidth squared entries).</summary>
    public const int MaxMapWidth = 4096;

    private static TerrainSetting? s_instance;

    /// <summary>Side of one kingdom in grids.</summary>
    public int MapWidth = 720;

    /// <summary>Side of one terrain chunk in grids.</summary>
    public int TerrainWidth = 80;

    /// <summary>Terrain chunks per kingdom side.</summary>
    public int TerrainNum = 9;

    /// <summary>Width in grids of the blend border inside a terrain chunk.</summary>
    public int ChunkBoundaryWidth = 9;

    /// <summary>The <see cref="TerrainType"/> of each terrain chunk, by chunk id.</summary>
    public int[]? TerrainLayout;

    public StoneholdLayout[]? SurfaceLayout;

    /// <summary>Half-extents (x, y) of the kingdom fog area of fog flag f, at index f - 1.</summary>
    public (int x, int y)[]? FogAreas;

    /// <summary>
    /// The layout, read from "setting" when no instance exists yet; null while that file is missing or refused,
    /// so a later access tries again.
    /// </summary>
    /// <remarks>A map's authoring tools set the setting they are making, so the grid arithmetic answers for it.</remarks>
    public static TerrainSetting? Instance
    {
        get => s_instance ??= TerrainHelper.ReadTerrainSetting();
        set => s_instance = value;
    }

    /// <summary>Drops the instance and its arrays, so the next map reads "setting" again.</summary>
    public static void ClearData()
    {
        s_instance?.Dispose();
        s_instance = null;
    }

    public void Dispose()
    {
        TerrainLayout = null;
        SurfaceLayout = null;
        FogAreas = null;
    }

    /// <summary>Whether the sizes can build a map: used to refuse a damaged file rather than divide by zero later.</summary>
    public bool HasUsableSizes(out string problem)
    {
        problem = string.Empty;
        if (MapWidth <= 0 || TerrainWidth <= 0 || TerrainNum <= 0 || ChunkBoundaryWidth <= 0)
            problem = "every width must be positive";
        else if (MapWidth > MaxMapWidth)
            problem = $"MapWidth is above {MaxMapWidth}";
        else if (TerrainNum > MapWidth || TerrainWidth > MapWidth)
            problem = "TerrainNum and TerrainWidth must not exceed MapWidth";
        else if (2 * ChunkBoundaryWidth > TerrainWidth)
            problem = "twice ChunkBoundaryWidth exceeds TerrainWidth";
        return problem.Length == 0;
    }
}
