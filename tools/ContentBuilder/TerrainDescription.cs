namespace ContentBuilder;

/// <summary>
/// A generated kingdom (content/terrain/*.json): its sizes and chunk layout, then how many items of each kind to
/// scatter with the seed, the water lakes, fog areas, surface rectangles and road ids per chunk.
/// </summary>
public sealed class TerrainDescription
{
    public int seed;
    public int mapWidth = 320;
    public int terrainWidth = 80;
    public int terrainNum = 4;
    public int chunkBoundaryWidth = 9;

    /// <summary>Terrain type names (Snow, Land, Grass, Green, Water) of every chunk, row by row from the kingdom's corner.</summary>
    public string[] layout = [];

    public ItemCounts items = new();
    public Rectangle[] lakes = [];
    public int[][] fogAreas = [];
    public SurfaceRectangle[] surfaceLayout = [];
    public ChunkRoads[] roads = [];

    /// <summary>The template variants of the first strongholds (the number their building template ends in); the rest keep 0.</summary>
    public int[] strongholdVariants = [];

    public sealed class ItemCounts
    {
        public int mountains;
        public int forests;
        public int buildings;
        public int strongholds;
        public int appliques;
        public int surfacesPerChunk;
    }

    public sealed class Rectangle
    {
        public int x;
        public int z;
        public int width;
        public int depth;
    }

    public sealed class SurfaceRectangle
    {
        public string layout = "";
        public int xMin;
        public int xMax;
        public int yMin;
        public int yMax;
    }

    public sealed class ChunkRoads
    {
        public int chunk;
        public uint[] ids = [];
    }
}
