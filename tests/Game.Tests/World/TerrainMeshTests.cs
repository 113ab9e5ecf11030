/*
 * Checks how a chunk layout turns into region materials, how a chunk is baked into plain quads and
 * blend regions, and which chunks the ground shows for a camera position. Each test starts with
 * Setting, which replaces the process-wide TerrainSetting.Instance; masks, baker and host are then
 * built on that instance, so a host made earlier would not match the layout. The camera tests also
 * bake all nine chunks into the "mesh" file before they create the host, then read the result from
 * the MeshFilter of one material.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.World;

public sealed class TerrainMeshTests : IDisposable
{
    private const int Land = (int)TerrainType.Land, Grass = (int)TerrainType.Grass, Water = (int)TerrainType.Water, Snow = (int)TerrainType.Snow;
    /// <summary>
    /// Length of the arrays indexed by ground material. The highest region material in these tests
    /// is 10 (land beside water), so 12 slots cover it.
    /// </summary>
    private const int Materials = 12;

    private readonly TerrainFiles m_files = new();

    public void Dispose() => m_files.Dispose();

    // 3 x 3 chunks of 80 grids with a border of 9: chunk ids 0..8, row by row from the kingdom's corner.
    private TerrainSetting Setting(params int[] layout)
    {
        // The order matters: the static data of an earlier test goes first, then the new file is
        // written, and only then is Instance read, so that it reflects this layout.
        TerrainSetting.ClearData();
        m_files.WriteSetting(mapWidth: 240, terrainWidth: 80, terrainNum: 3, boundary: 9, layout: layout);
        return TerrainSetting.Instance!;
    }

    [Fact]
    public void A_chunk_among_its_own_kind_is_one_quad_of_its_ground()
    {
        var masks = new TerrainMasks(Setting(Land, Land, Land, Land, Land, Land, Land, Land, Land));
        var baker = new TerrainMeshDynamic(TerrainSetting.Instance!, masks, new MeshFilter?[Materials]);

        Assert.Equal(111111111, masks.GetTerrainMask(1, 1));
        StaticTerrainMeshData piece = Assert.Single(baker.BakeChunk(1, 1));
        Assert.Equal(Land, piece.matIndex);
        Assert.Equal([new(80, 80), new(160, 80), new(80, 160), new(160, 160)], piece.vertices);
        // Vertices run lower left, lower right, upper left, upper right, so the two triangles
        // share the diagonal from 0 to 3 and have the same winding.
        Assert.Equal([0, 2, 3, 0, 3, 1], piece.triangles);
        Assert.All(piece.colors, c => Assert.Equal(new Engine.Mathematics.Color32(0, 0, 0, 0), c));
    }

    [Fact]
    public void A_land_chunk_beside_grass_blends_its_right_column_and_merges_the_rest_into_one_quad()
    {
        var masks = new TerrainMasks(Setting(Land, Land, Land, Land, Land, Grass, Land, Land, Land));
        var baker = new TerrainMeshDynamic(TerrainSetting.Instance!, masks, new MeshFilter?[Materials]);

        // Regions are numbered row by row, r = column + 3 * row, so 2, 5 and 8 form the right
        // column that touches the grass chunk.
        Assert.Equal([1, 1, 5, 1, 1, 5, 1, 1, 5], Enumerable.Range(0, 9).Select(r => masks.GetCell(1, 1, r)));
        StaticTerrainMeshData[] pieces = baker.BakeChunk(1, 1).ToArray();
        StaticTerrainMeshData plain = Assert.Single(pieces, p => p.matIndex == Land);
        // The right column is as wide as the border: the chunk ends at x = 160 and 160 - 9 = 151.
        // The six land regions left of it become one quad over the full height.
        Assert.Equal([new(80, 80), new(151, 80), new(80, 160), new(151, 160)], plain.vertices);
        StaticTerrainMeshData blend = Assert.Single(pieces, p => p.matIndex == 5);
        Assert.Equal(3 * 4, blend.vertices.Length); // a blend region is never merged
        // The edge region towards grass (h = 1, v = 0): blue 1, alpha the blend scale 80 / 18 - 1 = 3.
        Assert.All(blend.colors.Skip(4).Take(4), c => Assert.Equal((1, 3), (c.B, c.A)));
    }

    [Fact]
    public void Blend_materials_of_ten_and_more_stay_in_their_own_region()
    {
        // Land next to water: 1 + 4 + 1 + 4 = 10, which a decimal digit could not hold.
        var masks = new TerrainMasks(Setting(Land, Land, Land, Water, Land, Land, Land, Land, Land));

        Assert.Equal([10, 1, 1, 10, 1, 1, 10, 1, 1], Enumerable.Range(0, 9).Select(r => masks.GetCell(1, 1, r)));
        Assert.Equal(Snow + 4 + 1 + 4, new TerrainMasks(Setting(Snow, Snow, Snow, Water, Snow, Snow, Snow, Snow, Snow)).GetCell(1, 1, 3));
    }

    [Theory]
    [InlineData(15, 0, 10)] // all four corners water on snow
    [InlineData(15, 4, 12)] // on the snow-land blend
    [InlineData(15, 1, 11)]
    [InlineData(3, 5, 5)]   // otherwise the region's material
    public void Water_items_take_their_material_from_their_region(int direction, int regionMaterial, int expected)
    {
        // Each layout gives region 5 of chunk (1, 1) the wanted material: all snow gives 0, snow
        // with land on the right 4, land with grass on the right 5, all land 1.
        int[] layout = regionMaterial switch
        {
            0 => [Snow, Snow, Snow, Snow, Snow, Snow, Snow, Snow, Snow],
            4 => [Snow, Snow, Snow, Snow, Snow, Land, Snow, Snow, Snow],
            5 => [Land, Land, Land, Land, Land, Grass, Land, Land, Land],
            _ => [Land, Land, Land, Land, Land, Land, Land, Land, Land],
        };
        Setting(layout);
        TerrainMgr host = Host(out _);

        // Grid (155, 120) lies in chunk (1, 1), in its right edge region 5.
        Assert.Equal(expected, host.GetWaterMaterialIndex(155, 120, direction));
    }

    [Fact]
    public void The_ground_is_rebuilt_only_when_the_camera_crosses_into_another_chunk_window()
    {
        TerrainSetting setting = Setting(Land, Land, Land, Land, Land, Grass, Land, Land, Land);
        WriteBakedMesh(setting);
        TerrainMgr host = Host(out MeshFilter[] holders);
        host.SetCameraOffset(-12, 8);

        // Offsets -12 and 8 put the window at x 108 to 128, which is chunk 1 at both ends. Only
        // chunk (1, 1) is shown, and its land part is a single quad of four vertices.
        host.Refresh(new Vector3(120, 0, 120));
        Mesh land = Assert.IsType<Mesh>(holders[Land].Mesh);
        Assert.Equal("terrain_2", land.Name);
        Assert.Equal(4, land.VertexCount);

        // The cleared mesh acts as a marker. At x = 130 the window is 118 to 138, at z = 140 it is
        // 128 to 148, still chunk 1 on both axes, so a rebuild would show up as a new mesh here.
        holders[Land].Mesh = null;
        host.Refresh(new Vector3(130, 0, 140));
        Assert.Null(holders[Land].Mesh);

        host.Refresh(new Vector3(85, 0, 120)); // (85 - 12) / 80 = 0, (85 + 8) / 80 = 1: two land chunks wide
        Assert.Equal(8, holders[Land].Mesh!.VertexCount);
    }

    [Fact]
    public void Chunks_left_of_the_kingdom_show_the_kingdoms_last_column_one_tile_over()
    {
        TerrainSetting setting = Setting(Land, Land, Grass, Land, Land, Land, Land, Land, Land);
        WriteBakedMesh(setting);
        TerrainMgr host = Host(out MeshFilter[] holders);
        host.SetCameraOffset(-1, 1);

        // The window runs from x = -41 to -39. The chunk index has to round down to -1, because
        // integer division alone would truncate it to 0.
        host.Refresh(new Vector3(-40, 0, 40)); // chunk (-1, 0) is chunk id 2, a grass chunk among land

        // Only its centre region is plain grass: x 169 to 231 of the kingdom, one tile to the left.
        Vector3[] vertices = holders[Grass].Mesh!.Vertices;
        // Chunk 2 spans x 160 to 240, and its centre without the border 169 to 231. Minus the map
        // width of 240 that is -71 to -9.
        Assert.Equal([new(-71, 0, 9), new(-9, 0, 9), new(-71, 0, 71), new(-9, 0, 71)], vertices);
    }

    private void WriteBakedMesh(TerrainSetting setting)
    {
        var baker = new TerrainMeshDynamic(setting, new TerrainMasks(setting), new MeshFilter?[Materials]);
        int chunks = setting.TerrainNum * setting.TerrainNum;
        // The outer index is the chunk id, split into column (id % 3) and row (id / 3), the same
        // order as the layout.
        var pieces = Enumerable.Range(0, chunks).Select(id => baker.BakeChunk(id % setting.TerrainNum, id / setting.TerrainNum).ToArray()).ToArray();
        m_files.Write("mesh", w => TerrainFileWriter.WriteMesh(w, pieces));
    }

    private static TerrainMgr Host(out MeshFilter[] holders)
    {
        var node = new Node("Terrain");
        // A holder's position in the array is its material index, which is how the tests find the
        // mesh of one ground type.
        holders = Enumerable.Range(0, Materials).Select(i => new Node($"ground {i}").AddBehaviour<MeshFilter>()).ToArray();
        TerrainMgr host = node.AddBehaviour<TerrainMgr>();
        host.MeshHolders = holders;
        host.Init(TerrainSetting.Instance!);
        return host;
    }
}
