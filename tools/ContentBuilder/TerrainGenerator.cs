/*
 * Builds a kingdom in memory and returns it as named byte arrays. Generate constructs a generator,
 * which turns the description into a checked TerrainSetting, and publishes that setting as
 * TerrainSetting.Instance while Run works. Run fills one TerrainChunkData step by step: the
 * placement methods pick grids, SetOrigin records a template there, and m_taken tells later steps
 * which grids are occupied. Both that occupancy and the single random sequence make the order of
 * the steps part of the result. Serialisation comes last, when the data is complete.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Veltrane.GameFramework;

namespace ContentBuilder;

/// <summary>
/// Makes a kingdom's four terrain data files from a <see cref="TerrainDescription"/>, deterministically for a seed:
/// 2 x 2 mountains whose other grids carry offset masks, forests, lakes whose grids take the water corner codes,
/// buildings, strongholds, appliques and surfaces, then the ground baked chunk by chunk. The files are written by
/// the same classes the client reads them with.
/// </summary>
public sealed class TerrainGenerator
{
    /// <summary>The ground materials the baker can produce, and the mesh holders a terrain scene gives it.</summary>
    public const int GroundMaterials = 12;

    /// <summary>
    /// The last decimal digit of a template code is one of these types and the digits above it are
    /// the variant: a mountain of variant 1 is 4 + 10 * 1 = 14.
    /// </summary>
    private const int Mountain = 4, Forest = 5, Building = 7, Applique = 3, Surface = 1, Water = 2;
    private const int MountainSide = 2;
    /// <summary>
    /// Tries per item. When they run out the item is skipped without an error, so a crowded map can
    /// hold fewer items than described.
    /// </summary>
    private const int Attempts = 200;

    private readonly TerrainDescription m_description;
    private readonly TerrainSetting m_setting;
    private readonly TerrainChunkData m_data;
    /// <summary>
    /// Passed to AddTemplateCode together with m_data.TemplateCodes, so both have to live for the
    /// whole run.
    /// </summary>
    private readonly Dictionary<int, int> m_masks = [];
    /// <summary>
    /// One flag per grid, indexed by Id. Only the item layer sets it; appliques and surfaces leave
    /// it alone.
    /// </summary>
    private readonly bool[] m_taken;
    /// <summary>
    /// Adding, removing or reordering a draw changes the placements after it for the same seed.
    /// </summary>
    private readonly Random m_random;

    private TerrainGenerator(TerrainDescription description, string source)
    {
        m_description = description;
        m_setting = new TerrainSetting
        {
            MapWidth = description.mapWidth,
            TerrainWidth = description.terrainWidth,
            TerrainNum = description.terrainNum,
            ChunkBoundaryWidth = description.chunkBoundaryWidth,
            TerrainLayout = description.layout.Select(name => TypeOf(name, source)).ToArray(),
            SurfaceLayout = description.surfaceLayout.Select(s => new StoneholdLayout
            {
                layout = TypeOf(s.layout, source),
                surface = new RectInt(s.xMin, s.xMax, s.yMin, s.yMax),
            }).ToArray(),
            FogAreas = description.fogAreas.Select(a => a.Length == 2 ? (a[0], a[1]) : throw new BuildException($"{source}: a fog area is [x, y].")).ToArray(),
        };
        if (!m_setting.HasUsableSizes(out string problem))
            throw new BuildException($"{source}: {problem}.");
        int chunks = m_setting.TerrainNum * m_setting.TerrainNum;
        if (m_setting.TerrainLayout.Length != chunks)
            throw new BuildException($"{source}: the layout names {m_setting.TerrainLayout.Length} chunks, the kingdom has {chunks}.");
        // Grids find their chunk by dividing by TerrainWidth, so the chunks must cover the map
        // exactly, as 4 x 80 = 320 does.
        if (m_setting.TerrainNum * m_setting.TerrainWidth != m_setting.MapWidth)
            throw new BuildException($"{source}: terrainNum x terrainWidth must be mapWidth.");
        m_data = new TerrainChunkData(m_setting);
        m_taken = new bool[m_setting.MapWidth * m_setting.MapWidth];
        m_random = new Random(description.seed);
    }

    /// <summary>The four files by name ("setting", "terrain", "road", "mesh").</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Generate(TerrainDescription description, string source)
    {
        var generator = new TerrainGenerator(description, source);
        // The grid arithmetic and the baker answer for the setting being made.
        TerrainSetting.Instance = generator.m_setting;
        // Instance is static, so it is cleared even when a run throws, and two runs must not
        // overlap.
        try
        {
            return generator.Run();
        }
        finally
        {
            TerrainSetting.Instance = null;
        }
    }

    private IReadOnlyList<(string, byte[])> Run()
    {
        // Lakes go first and draw no random numbers; the items placed afterwards keep clear of
        // their grids.
        PlaceLakes();
        for (int i = 0; i < m_description.items.mountains; i++)
            PlaceMountain();
        // The variant is drawn before the grid search, so a forest uses that draw even when it
        // finds no place.
        for (int i = 0; i < m_description.items.forests; i++)
            PlaceSingle(Forest, m_random.Next(2), TerrainItemLayer.Item);
        List<int> buildings = [];
        for (int i = 0; i < m_description.items.buildings; i++)
        {
            if (PlaceSingle(Building, 0, TerrainItemLayer.Item) is int grid)
                buildings.Add(grid);
        }
        // Takes the buildings that were placed first; there are fewer strongholds than asked for
        // when too few buildings found a grid.
        m_data.Strongholds = buildings.Take(m_description.items.strongholds).ToArray();
        // A variant only renames the stronghold's template, so the placement (and the random sequence) stays the same.
        for (int i = 0; i < Math.Min(m_data.Strongholds.Length, m_description.strongholdVariants.Length); i++)
        {
            int grid = m_data.Strongholds[i];
            // Overwrites the mask of the building already there. With a map width of 320, grid 645
            // is x 5, z 2, and variant 2 gives code 7 + 20 = 27.
            SetOrigin(grid % m_setting.MapWidth, grid / m_setting.MapWidth, Building + 10 * m_description.strongholdVariants[i], TerrainItemLayer.Item);
        }
        for (int i = 0; i < m_description.items.appliques; i++)
            PlaceSingle(Applique, 0, TerrainItemLayer.Applique);
        PlaceSurfaces();
        foreach (TerrainDescription.ChunkRoads roads in m_description.roads)
            m_data.Roads[roads.chunk] = [.. roads.ids];

        return
        [
            (TerrainDefine.SettingConfigName, Write(w => TerrainFileWriter.WriteSetting(w, m_setting))),
            (TerrainDefine.TerrainConfigName, Write(w => TerrainFileWriter.WriteTerrainData(w, m_data))),
            (TerrainDefine.RoadConfigName, Write(w => TerrainFileWriter.WriteRoads(w, m_data.Roads))),
            (TerrainDefine.TerrainMeshName, Write(w => TerrainFileWriter.WriteMesh(w, BakeGround()))),
        ];
    }

    private List<IReadOnlyList<StaticTerrainMeshData>> BakeGround()
    {
        // The baker gets the setting but not m_data, so the placed items are not handed to it. The
        // mesh filters stay null because only the returned mesh data is used.
        var baker = new TerrainMeshDynamic(m_setting, new TerrainMasks(m_setting), new MeshFilter?[GroundMaterials]);
        var pieces = new List<IReadOnlyList<StaticTerrainMeshData>>();
        // Chunks are baked row by row: with 4 per side, id 6 is column 2, row 1.
        for (int id = 0; id < m_setting.TerrainNum * m_setting.TerrainNum; id++)
            pieces.Add(baker.BakeChunk(id % m_setting.TerrainNum, id / m_setting.TerrainNum).ToArray());
        return pieces;
    }

    // Each lake is painted into a square array with a free ring around it, so its shore gets extension grids whose
    // corner codes pick the partial water templates.
    private void PlaceLakes()
    {
        foreach (TerrainDescription.Rectangle lake in m_description.lakes)
        {
            // A lake of 6 x 3 gets an 8 x 8 array and fills cells 1 to 6 by 1 to 3.
            int size = Math.Max(lake.width, lake.depth) + 2;
            var grids = new WaterGrid?[size, size];
            var all = new List<WaterGrid>();
            for (int x = 0; x < lake.width; x++)
            {
                for (int z = 0; z < lake.depth; z++)
                    all.Add(grids[x + 1, z + 1] = new WaterGrid(new Grid2D(x + 1, z + 1)));
            }
            // An index loop, because CalculateCode may append shore grids to the list through
            // all.Add; Count is read again each time, so those get their codes too, where a
            // foreach would throw.
            for (int i = 0; i < all.Count; i++)
                all[i].CalculateCode(grids, all.Add, _ => true);
            foreach (WaterGrid water in all)
            {
                // Cell 1 is the lake's first grid, hence the -1: for lake.x = 10, cell 0 is the
                // shore at 9. The y of the cell is z on the map.
                int gx = lake.x - 1 + water.grid.x, gz = lake.z - 1 + water.grid.y;
                // Shore beyond the map edge is dropped, and where lakes overlap the earlier one
                // keeps the grid.
                if (water.code == 0 || !m_data.IsGridValid(gx, gz) || Taken(gx, gz))
                    continue;
                // The corner code starts at the hundreds digit: code 7 becomes 2 + 700 = 702.
                SetOrigin(gx, gz, Water + 10 * (water.code * 10), TerrainItemLayer.Item);
            }
        }
    }

    /// <summary>
    /// The grid with the lowest x and z carries the template; the other three are taken as well and
    /// point back to it.
    /// </summary>
    private void PlaceMountain()
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            (int gx, int gz) = RandomGrid(MountainSide);
            if (!IsFree(gx, gz, MountainSide))
                continue;
            SetOrigin(gx, gz, Mountain + 10 * m_random.Next(2), TerrainItemLayer.Item);
            for (int dx = 0; dx < MountainSide; dx++)
            {
                for (int dz = 0; dz < MountainSide; dz++)
                {
                    // SetOrigin has already written this grid's template mask, which an offset
                    // would overwrite.
                    if (dx == 0 && dz == 0)
                        continue;
                    Take(gx + dx, gz + dz);
                    m_data.ItemMasks[Id(gx + dx, gz + dz)] = (ushort)TerrainHelper.CalcGridOffsetID(gx + dx, gz + dz, gx, gz);
                }
            }
            return;
        }
    }

    /// <summary>
    /// Returns the id of the grid used, or null when no attempt found a free one.
    /// </summary>
    private int? PlaceSingle(int type, int variant, TerrainItemLayer layer)
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            (int gx, int gz) = RandomGrid(1);
            if (!IsFree(gx, gz, 1))
                continue;
            SetOrigin(gx, gz, type + 10 * variant, layer);
            return Id(gx, gz);
        }
        return null;
    }

    /// <summary>
    /// Surfaces skip the IsFree test, so they may share grids with items and water. A grid drawn
    /// twice is not drawn again, so a chunk can end up with fewer than surfacesPerChunk.
    /// </summary>
    private void PlaceSurfaces()
    {
        int width = m_setting.TerrainWidth;
        for (int chunk = 0; chunk < m_setting.TerrainNum * m_setting.TerrainNum; chunk++)
        {
            // With 4 chunks per side and width 80, chunk 6 starts at x 160, z 80.
            int x0 = chunk % m_setting.TerrainNum * width, z0 = chunk / m_setting.TerrainNum * width;
            for (int i = 0; i < m_description.items.surfacesPerChunk; i++)
            {
                int gx = x0 + m_random.Next(width), gz = z0 + m_random.Next(width);
                int grid = Id(gx, gz);
                if (m_data.SurfaceMasks.ContainsKey(grid))
                    continue;
                SetOrigin(gx, gz, Surface, TerrainItemLayer.Surface);
                // The surface is recorded twice, as a mask by grid and in its chunk's list, and
                // the two must stay in step.
                m_data.GetSurfaces(chunk, true).Add(grid);
            }
        }
    }

    /// <summary>
    /// Registers the template code and stores the resulting mask in the layer's own table. A second
    /// call for the same grid and layer replaces the mask.
    /// </summary>
    private void SetOrigin(int gx, int gz, int templateCode, TerrainItemLayer layer)
    {
        ushort mask = (ushort)TerrainHelper.AddTemplateCode(templateCode, m_masks, m_data.TemplateCodes);
        int id = Id(gx, gz);
        switch (layer)
        {
            case TerrainItemLayer.Item:
                Take(gx, gz);
                m_data.ItemMasks[id] = mask;
                break;
            case TerrainItemLayer.Applique:
                m_data.AppliqueMasks[id] = mask;
                break;
            default:
                m_data.SurfaceMasks[id] = mask;
                break;
        }
    }

    // Items stand on dry chunks only and keep a free grid between them.
    private (int gx, int gz) RandomGrid(int side) =>
        (m_random.Next(m_setting.MapWidth - side), m_random.Next(m_setting.MapWidth - side));

    /// <summary>
    /// Scans the item plus a ring of one grid, so side 1 needs 3 x 3 free grids and side 2 needs 4
    /// x 4. The ring must lie on the map too, so a candidate at gx 0 fails.
    /// </summary>
    private bool IsFree(int gx, int gz, int side)
    {
        for (int x = gx - 1; x <= gx + side; x++)
        {
            for (int z = gz - 1; z <= gz + side; z++)
            {
                // Validity is tested first because the other two index arrays with these
                // coordinates.
                if (!m_data.IsGridValid(x, z) || Taken(x, z) || IsWaterChunk(x, z))
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whole chunks of the Water type, as opposed to painted lakes. With width 80 and 4 per side,
    /// grid (170, 90) is in chunk 2 + 1 * 4 = 6.
    /// </summary>
    private bool IsWaterChunk(int gx, int gz) =>
        m_setting.TerrainLayout![gx / m_setting.TerrainWidth + gz / m_setting.TerrainWidth * m_setting.TerrainNum] == (int)TerrainType.Water;

    private bool Taken(int gx, int gz) => m_taken[Id(gx, gz)];

    private void Take(int gx, int gz) => m_taken[Id(gx, gz)] = true;

    /// <summary>
    /// Row by row, so (5, 2) on a map 320 wide is 645. Nothing is checked here; callers must pass
    /// coordinates on the map.
    /// </summary>
    private int Id(int gx, int gz) => gx + gz * m_setting.MapWidth;

    /// <summary>
    /// The match is case-sensitive. TryParse also accepts numerals, so IsDefined refuses a number
    /// that belongs to no member.
    /// </summary>
    private static int TypeOf(string name, string source) =>
        Enum.TryParse(name, ignoreCase: false, out TerrainType type) && Enum.IsDefined(type)
            ? (int)type
            : throw new BuildException($"{source}: \"{name}\" is not a terrain type (Snow, Land, Grass, Green, Water).");

    /// <summary>
    /// The writer is flushed and closed before the bytes are taken; MemoryStream.ToArray still
    /// works on a closed stream.
    /// </summary>
    private static byte[] Write(Action<FastBinnayWriter> write)
    {
        using var stream = new MemoryStream();
        var writer = new FastBinnayWriter();
        writer.Init(stream);
        write(writer);
        writer.Flush();
        writer.Close();
        return stream.ToArray();
    }
}
