/*
 * Pins down the number layout of the terrain data files and how their readers treat short, odd or
 * refused input. A test writes a file number by number through TerrainFiles, triggers the read
 * through TerrainSetting.Instance, TerrainChunkData.Load or TerrainHelper.ReadTerrainMeshData,
 * then checks the data and the collected error lines. The setting has to be written before the
 * other files are read, because its sizes give the chunk count and the grid range. The files hold
 * bare numbers without markers, so one number too many or too few shifts everything after it.
 */
using Engine.Mathematics;

namespace Veltrane.GameFramework.Tests.World;

public sealed class TerrainFileTests : IDisposable
{
    private readonly TerrainFiles m_files = new();

    public void Dispose() => m_files.Dispose();

    [Fact]
    public void A_whole_setting_is_read_in_its_layout_order()
    {
        // The order is four sizes, a counted layout list, a counted list of surfaces with a type
        // and four rectangle numbers each, then a counted list of fog pairs. The layout has 16
        // entries for 4 x 4 chunks.
        m_files.Write("setting", w =>
        {
            w.Write(160); w.Write(40); w.Write(4); w.Write(5);
            TerrainFiles.WriteList(w, Enumerable.Range(0, 16).Select(i => i % 5).ToArray());
            w.Write(1); w.Write((int)TerrainType.Snow); w.Write(10); w.Write(20); w.Write(30); w.Write(40);
            w.Write(2); w.Write(60); w.Write(61); w.Write(-3); w.Write(7);
        });

        TerrainSetting setting = Assert.IsType<TerrainSetting>(TerrainSetting.Instance);

        Assert.Equal((160, 40, 4, 5), (setting.MapWidth, setting.TerrainWidth, setting.TerrainNum, setting.ChunkBoundaryWidth));
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i % 5), setting.TerrainLayout!);
        StoneholdLayout surface = Assert.Single(setting.SurfaceLayout!);
        Assert.Equal((int)TerrainType.Snow, surface.layout);
        Assert.Equal(new RectInt(10, 20, 30, 40), surface.surface);
        Assert.Equal([(60, 61), (-3, 7)], setting.FogAreas!);
        Assert.Empty(m_files.Errors);
    }

    [Fact]
    public void A_setting_of_only_its_widths_keeps_them_and_logs_the_end_of_stream()
    {
        // The file ends where the layout count should follow. The sizes were stored by then and
        // are valid, so the instance is kept while TerrainLayout stays null.
        m_files.Write("setting", w => { w.Write(160); w.Write(40); w.Write(4); w.Write(5); });

        TerrainSetting setting = Assert.IsType<TerrainSetting>(TerrainSetting.Instance);

        Assert.Equal((160, 40, 4, 5), (setting.MapWidth, setting.TerrainWidth, setting.TerrainNum, setting.ChunkBoundaryWidth));
        Assert.Null(setting.TerrainLayout);
        Assert.Contains(m_files.Errors, line => line.Contains("terrain data file setting", StringComparison.Ordinal)
            && line.Contains(" \n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks one number of the accepted 720, 80, 9, 9. In the last one, two borders of 41
    /// add up to 82 across a chunk only 80 wide.
    /// </summary>
    [Theory]
    [InlineData(0, 80, 9, 9)]
    [InlineData(720, 80, 9, 0)]
    [InlineData(720, -80, 9, 9)]
    [InlineData(5000, 80, 9, 9)]
    [InlineData(720, 800, 9, 9)]
    [InlineData(720, 80, 721, 9)]
    [InlineData(720, 80, 9, 41)]
    public void A_setting_whose_sizes_cannot_build_a_map_is_refused_and_read_again_later(int map, int width, int num, int border)
    {
        // The trailing zeros are empty layout, surface and fog lists, so the read does not run off
        // the end of the file.
        m_files.Write("setting", w => { w.Write(map); w.Write(width); w.Write(num); w.Write(border); w.Write(0); w.Write(0); w.Write(0); });

        Assert.Null(TerrainSetting.Instance);
        Assert.Contains(m_files.Errors, line => line.StartsWith("terrain setting refused", StringComparison.Ordinal));

        // The refusal is not remembered: the next access reads the file again without ClearData
        // being called.
        m_files.WriteSetting();
        Assert.Equal(720, TerrainSetting.Instance?.MapWidth);
    }

    [Fact]
    public void A_missing_setting_leaves_no_instance_and_no_error()
    {
        // An absent file is treated as a normal state, unlike a file that is cut short, which is
        // logged.
        Assert.Null(TerrainSetting.Instance);
        Assert.Empty(m_files.Errors);
    }

    [Fact]
    public void Terrain_items_fill_every_layer_and_the_surface_lists_of_chunks_that_have_any()
    {
        // A width of 160 with chunks of 80 gives 2 x 2 chunks, so the terrain file ends with four
        // surface lists.
        m_files.WriteSetting(mapWidth: 160, terrainWidth: 80, terrainNum: 2, boundary: 9);
        m_files.Write("terrain", w =>
        {
            TerrainFiles.WriteList(w, [125, 5]);
            // Two item pairs of grid and mask. The second mask is 65538, whose low 16 bits are 2.
            w.Write(2); w.Write(7); w.Write(1); w.Write(161); w.Write(65536 + 2);
            // Grid 3 is written twice, with mask 1 and then 2, to show which pair stays.
            w.Write(2); w.Write(3); w.Write(1); w.Write(3); w.Write(2);
            w.Write(1); w.Write(4); w.Write(1);
            TerrainFiles.WriteList(w, [100, 200]);
            w.Write(0);                    // chunk 0: no surface list
            TerrainFiles.WriteList(w, [9, 10]); // chunk 1
            w.Write(-4);                   // chunk 2: a negative count reads nothing
            TerrainFiles.WriteList(w, [11]);    // chunk 3
        });
        var data = new TerrainChunkData();

        data.Load();

        Assert.Equal([125, 5], data.TemplateCodes);
        Assert.Equal(1, data.ItemMasks[7]);
        Assert.Equal(2, data.ItemMasks[161]); // the low 16 bits of the mask
        Assert.Equal(2, data.AppliqueMasks[3]); // a later pair for the same grid replaces the earlier
        Assert.Equal(1, data.SurfaceMasks[4]);
        Assert.Equal([100, 200], data.Strongholds);
        // Chunks 0 and 2 get no key at all, so a reader of Surfaces must expect missing chunks and
        // not empty lists.
        Assert.Equal([1, 3], data.Surfaces.Keys.Order());
        Assert.Equal([9, 10], data.Surfaces[1]);
        Assert.Equal([11], data.Surfaces[3]);
        Assert.Empty(m_files.Errors);
    }

    [Fact]
    public void A_grid_id_outside_the_map_stops_the_terrain_file_keeping_what_came_before()
    {
        m_files.WriteSetting(mapWidth: 160, terrainWidth: 80, terrainNum: 2, boundary: 9);
        m_files.Write("terrain", w =>
        {
            TerrainFiles.WriteList(w, [125]);
            // Grids run from 0 to 25599 on this map, so 160 * 160 is the first id past the end.
            w.Write(2); w.Write(7); w.Write(1); w.Write(160 * 160); w.Write(1);
            w.Write(1); w.Write(3); w.Write(1);
        });
        var data = new TerrainChunkData();

        data.Load();

        Assert.Equal(1, data.ItemMasks[7]);
        // The pair for grid 3 is valid, but it comes after the bad id and is never reached.
        Assert.Empty(data.AppliqueMasks);
        Assert.Contains(m_files.Errors, line => line.Contains("grid id 25600", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1_000_000_000)]
    [InlineData(-1)]
    public void A_count_that_cannot_fit_in_the_file_is_refused_before_anything_is_allocated(int count)
    {
        m_files.WriteSetting(mapWidth: 160, terrainWidth: 80, terrainNum: 2, boundary: 9);
        // The count promises far more than the single number behind it, or is negative. A negative
        // count here is an error, whereas for a chunk's surface list it just means nothing to
        // read.
        m_files.Write("terrain", w => { w.Write(count); w.Write(5); });
        var data = new TerrainChunkData();

        data.Load();

        Assert.Empty(data.TemplateCodes);
        Assert.Contains(m_files.Errors, line => line.Contains("TemplateCodes", StringComparison.Ordinal));
    }

    [Fact]
    public void Roads_of_repeated_chunks_append_and_an_entry_without_ids_leaves_an_empty_list()
    {
        m_files.WriteSetting(mapWidth: 160, terrainWidth: 80, terrainNum: 2, boundary: 9);
        m_files.Write("road", w =>
        {
            // Three entries follow, each a chunk id, a count and that many unsigned ids. Chunk 1
            // comes twice.
            w.Write(3);
            w.Write(1); w.Write(2); w.Write(7u); w.Write(uint.MaxValue);
            w.Write(2); w.Write(0);
            w.Write(1); w.Write(1); w.Write(300u);
        });
        var data = new TerrainChunkData();

        data.Load();

        // The second entry for chunk 1 adds 300 behind the first two ids, and uint.MaxValue
        // survives unchanged.
        Assert.Equal([7u, uint.MaxValue, 300u], data.Roads[1]);
        // An entry with a count of zero still creates its key, so three entries yield two chunks.
        Assert.Empty(data.Roads[2]);
        Assert.Equal(2, data.Roads.Count);
    }

    [Fact]
    public void Mesh_pieces_fill_their_cells_a_later_one_replacing_an_earlier_and_a_cut_piece_keeping_its_whole_arrays()
    {
        m_files.WriteSetting(mapWidth: 160, terrainWidth: 80, terrainNum: 2, boundary: 9);
        m_files.Write("mesh", w =>
        {
            w.Write(2);                                           // chunk 0: two pieces of material 1
            WritePiece(w, 1, vertices: [(0, 0)], colors: [(1, 1, 1, 1)], triangles: []);
            WritePiece(w, 1, vertices: [(0, 0), (80, 0), (0, 80)], colors: [(100, 50, 300, 3), (0, 0, 1, 1), (0, 0, 1, 1)], triangles: [0, 2, 1]);
            w.Write(0);                                           // chunk 1: nothing
            w.Write(1);                                           // chunk 2: a piece cut inside its colours
            // Material 2 with one vertex (4, 5) announces two colours, but the file ends after the
            // first number of the first colour.
            w.Write(2); w.Write(1); w.Write(4); w.Write(5); w.Write(2); w.Write(9);
        });
        // Rows are chunks and columns are materials, so four chunks and materials 0 to 2 fit.
        var table = new StaticTerrainMeshData?[4, 3];

        TerrainHelper.ReadTerrainMeshData(table);

        // Both pieces of chunk 0 aim at the same cell; three vertices show that the second
        // replaced the first and was not merged with it.
        StaticTerrainMeshData replaced = Assert.IsType<StaticTerrainMeshData>(table[0, 1]);
        Assert.Equal(3, replaced.vertices.Length);
        Assert.Equal(new System.Numerics.Vector2(80, 0), replaced.vertices[1]);
        Assert.Equal(new Color32(100, 50, 44, 3), replaced.colors[0]); // 300 keeps its low 8 bits
        Assert.Equal([0, 2, 1], replaced.triangles);
        Assert.Null(table[1, 0]);
        // The vertices were complete before the cut and are kept; the half-read colours are
        // dropped as a whole, and the triangles stay empty.
        StaticTerrainMeshData cut = Assert.IsType<StaticTerrainMeshData>(table[2, 2]);
        Assert.Equal([new System.Numerics.Vector2(4, 5)], cut.vertices);
        Assert.Empty(cut.colors);
        Assert.Empty(cut.triangles);
        Assert.Contains(m_files.Errors, line => line.Contains("terrain data file mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mesh_material_without_a_holder_stops_the_file()
    {
        m_files.WriteSetting(mapWidth: 160, terrainWidth: 80, terrainNum: 2, boundary: 9);
        m_files.Write("mesh", w =>
        {
            w.Write(1); WritePiece(w, 0, [(1, 1)], [], []);
            // Material 3 is one past the table's last column.
            w.Write(1); WritePiece(w, 3, [(1, 1)], [], []);
            w.Write(1); WritePiece(w, 0, [(2, 2)], [], []);
        });
        var table = new StaticTerrainMeshData?[4, 3];

        TerrainHelper.ReadTerrainMeshData(table);

        Assert.NotNull(table[0, 0]);
        // The piece for chunk 2 is valid by itself, but reading ended at chunk 1.
        Assert.Null(table[2, 0]);
        Assert.Contains(m_files.Errors, line => line.Contains("material 3 has no mesh holder", StringComparison.Ordinal));
    }

    [Fact]
    public void A_baked_material_list_becomes_a_piece_with_hundredths_in_red_and_green()
    {
        var baked = new TerrainMeshData { matIndex = 5 };
        baked.vertices.Add(new System.Numerics.Vector3(3, 9, 4));
        baked.colors.Add(new Color(0.375f, 0.999f, 3f, 1f));
        baked.triangles.AddRange([0, 0, 0]);
        var piece = new StaticTerrainMeshData();

        piece.CopyFrom(baked);

        Assert.Equal(5, piece.matIndex);
        // The height of 9 is dropped: only x and z go into the piece.
        Assert.Equal([new System.Numerics.Vector2(3, 4)], piece.vertices);
        // Red and green are multiplied by 100 and cut, not rounded: 0.375 gives 37 and 0.999 gives
        // 99. Blue and alpha are taken as they are, 3 and 1.
        Assert.Equal([new Color32(37, 99, 3, 1)], piece.colors);
        Assert.Equal([0, 0, 0], piece.triangles);
    }

    /// <summary>
    /// Writes one piece in the order the mesh reader expects: material, counted vertices, counted
    /// colours, counted triangles. The caller has to write the chunk's piece count first.
    /// </summary>
    private static void WritePiece(FastBinnayWriter w, int matIndex, (int x, int z)[] vertices, (int r, int g, int b, int a)[] colors, int[] triangles)
    {
        w.Write(matIndex);
        w.Write(vertices.Length);
        foreach ((int x, int z) in vertices) { w.Write(x); w.Write(z); }
        w.Write(colors.Length);
        foreach ((int r, int g, int b, int a) in colors) { w.Write(r); w.Write(g); w.Write(b); w.Write(a); }
        TerrainFiles.WriteList(w, triangles);
    }
}
