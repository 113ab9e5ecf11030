/*
 * Checks the arithmetic that ties grids, chunks, offset codes and template codes together, and the
 * item lookups built on it. The constructor writes a setting of 720 grids, chunks of 80, nine
 * chunks a side and a border of 9, and the expected numbers rely on those sizes. Lookup tests fill
 * a TerrainChunkData by hand instead of loading a file, with masks that are either one-based
 * positions in TemplateCodes or offset codes leading to another grid.
 */
namespace Veltrane.GameFramework.Tests.World;

public sealed class TerrainGridTests : IDisposable
{
    private readonly TerrainFiles m_files = new();

    public TerrainGridTests() => m_files.WriteSetting();

    public void Dispose() => m_files.Dispose();

    /// <summary>
    /// Both coordinates wrap modulo 9 before x + z * 9 is taken: (10, -10) becomes (1, 8), which is
    /// 1 + 72 = 73.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 80)]
    [InlineData(9, 0, 0)]
    [InlineData(10, -10, 73)]
    [InlineData(4, 4, 40)]
    public void Chunk_ids_wrap_on_every_kingdom_tile(int cx, int cz, int id)
    {
        Assert.Equal(id, TerrainHelper.GetChunkID(cx, cz));
    }

    /// <summary>
    /// The last two digits are the x distance and the two before them the z distance; the leading
    /// digit tells the direction. (98, 197) from (100, 200) is 2 and 3 away, both negative, so
    /// 40302.
    /// </summary>
    [Theory]
    [InlineData(102, 201, 100, 200, 10102)]
    [InlineData(99, 200, 100, 200, 20001)]
    [InlineData(100, 198, 101, 200, 40201)]
    [InlineData(98, 197, 100, 200, 40302)]
    public void Offset_codes_lead_back_to_their_origin(int gx, int gz, int px, int pz, int code)
    {
        Assert.Equal(code, TerrainHelper.CalcGridOffsetID(gx, gz, px, pz));
        Assert.Equal(px + pz * 720, TerrainHelper.CalcParentGridID(gx + gz * 720, code));
    }

    [Fact]
    public void An_offset_code_pointing_outside_the_kingdom_names_no_item()
    {
        // Grid (0, 5) claims an origin one grid to its left, which would be the last grid of row 4.
        var data = new TerrainChunkData();
        data.TemplateCodes.Add(5);
        data.ItemMasks[4 * 720 + 719] = 1;
        // The code is 20001, one step in x. Worked out on the plain index it would lead from 3600
        // to 3599, the grid that has just been given an item.
        data.ItemMasks[5 * 720] = (ushort)TerrainHelper.CalcGridOffsetID(0, 5, -1, 5);

        Assert.Equal(-1, data.GetOriGridID(0, 5, TerrainItemLayer.Item));
        Assert.Equal(0, data.GetItemType(0, 5));
        Assert.False(data.GetData(0, 5, new TerrainItemParam(), TerrainItemLayer.Item));
    }

    /// <summary>
    /// Regions are numbered column + row * 3, with columns changing at 9 and 71. Grid 160 wraps to
    /// 0, but -1 does not wrap to 79: it counts as the first column, giving 0 + 1 * 3 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(8, 8, 0)]
    [InlineData(9, 0, 1)]
    [InlineData(70, 0, 1)]
    [InlineData(71, 0, 2)]
    [InlineData(40, 40, 4)]
    [InlineData(0, 79, 6)]
    [InlineData(79, 79, 8)]
    [InlineData(160, 85, 0)]
    [InlineData(-1, 40, 3)]
    public void Regions_inside_a_chunk_count_the_border_on_each_side(int gx, int gz, int region)
    {
        Assert.Equal(region, TerrainHelper.GetIndexInChunk(gx, gz));
    }

    /// <summary>
    /// The last digit is the type, the digits above it the variant, and the hundred thousands the
    /// turn: 300037 is type 7, variant 3, turn 3, so -135 degrees. Name and turn together must
    /// rebuild the same code.
    /// </summary>
    [Theory]
    [InlineData(122, 2, 12, 0, 1, "water12", 0f)]
    [InlineData(100122, 2, 12, 1, 1, "water12", -45f)]
    [InlineData(5, 5, 0, 0, 0, "tree0", 0f)]
    [InlineData(300037, 7, 3, 3, 0, "building3", -135f)]
    public void Template_codes_decode_into_type_variant_turn_and_name(int code, int type, int variant, int turn, int waterDir, string name, float degrees)
    {
        Assert.Equal(type, MaskCodeParserHelper.GetItemType(code));
        Assert.Equal(variant, MaskCodeParserHelper.GetTemplateVariant(code));
        Assert.Equal(turn, MaskCodeParserHelper.GetRotateIndex(code));
        Assert.Equal(waterDir, MaskCodeParserHelper.GetWaterDirCode(code));
        Assert.Equal(name, MaskCodeParserHelper.GetTemplateName(code));
        Assert.Equal(degrees, MaskCodeParserHelper.GetRotate(code));
        Assert.Equal(code, MaskCodeParserHelper.CalcTemplateCode(name, turn));
    }

    /// <summary>
    /// The last digits 9 and 0 belong to no type.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(10)]
    public void A_code_without_a_type_is_logged_and_answers_nothing(int code)
    {
        Assert.Equal(0, MaskCodeParserHelper.GetItemType(code));
        Assert.Equal("", MaskCodeParserHelper.GetTemplateName(code));
        Assert.Contains($"ItemType Error: {code % 10}", m_files.Errors);
    }

    /// <summary>
    /// The start of the name decides: "treewater7" is a forest although it also contains water, and
    /// a name with no known start gives None.
    /// </summary>
    [Theory]
    [InlineData("treewater7", TerrainItemType.Forest)]
    [InlineData("water3", TerrainItemType.Water)]
    [InlineData("decorate_item2", TerrainItemType.MapObject)]
    [InlineData("rock", TerrainItemType.None)]
    public void Names_are_probed_for_prefixes_in_a_fixed_order(string name, TerrainItemType type)
    {
        Assert.Equal((int)type, TerrainHelper.GetItemTypeByName(name));
    }

    [Fact]
    public void Turns_go_in_steps_of_minus_45_degrees()
    {
        Assert.Equal(3, TerrainHelper.GetRotateIndex(-135.0f));
        Assert.Equal(-135f, TerrainHelper.GetRotateByIndex(3));
        // Angles between two steps are cut, not rounded: -89.9 / -45 is just under 2 and gives 1.
        Assert.Equal(1, TerrainHelper.GetRotateIndex(-89.9f));
    }

    [Fact]
    public void A_grid_query_outside_the_kingdom_answers_for_grid_0_0_and_an_item_lies_on_its_origin_centre()
    {
        var data = new TerrainChunkData();
        data.TemplateCodes.AddRange([5, 100122]);
        data.ItemMasks[0] = 1;
        data.ItemMasks[10 + 20 * 720] = 2;
        // Grid (11, 21) holds code 10101, one step in x and z from (10, 20), so its query has to
        // answer with that grid's item.
        data.ItemMasks[11 + 21 * 720] = (ushort)TerrainHelper.CalcGridOffsetID(11, 21, 10, 20);
        var param = new TerrainItemParam();

        // Grid (-1, 5) is answered from grid 0, whose mask 1 picks code 5, a forest.
        Assert.Equal((int)TerrainItemType.Forest, data.GetItemType(-1, 5));
        Assert.True(data.GetData(11, 21, param, TerrainItemLayer.Item));
        Assert.Equal(("water12", 2, 10.5f, 20.5f, -45f), (param.name, param.itemType, param.x, param.z, param.rotation));
        Assert.Equal(0, data.GetItemType(12, 21));
    }

    [Fact]
    public void A_mask_beyond_the_template_list_is_logged_and_names_no_item()
    {
        var data = new TerrainChunkData();
        data.TemplateCodes.Add(5);
        // Only one code is listed, so 1 is the highest mask that names anything.
        data.SurfaceMasks[3] = 7;

        Assert.Equal(0, data.GetTemplateCode(3, 0, TerrainItemLayer.Surface));
        Assert.Contains("无效的Grid Mask: 7", m_files.Errors);
    }

    [Fact]
    public void Authoring_masks_are_the_order_in_which_codes_first_appear()
    {
        var masks = new Dictionary<int, int>();
        var codes = new List<int>();

        // A repeated code gets its earlier mask back and is not listed again. Masks start at 1, so
        // a mask's code sits at mask - 1.
        int[] given = [TerrainHelper.AddTemplateCode(15, masks, codes), TerrainHelper.AddTemplateCode(22, masks, codes), TerrainHelper.AddTemplateCode(15, masks, codes)];

        Assert.Equal([1, 2, 1], given);
        Assert.Equal([15, 22], codes);
    }

    [Fact]
    public void Grid_offsets_turn_by_quarter_turns_and_order_by_x_then_y()
    {
        var p = new Grid2D(2, 5);
        Assert.Equal(new Grid2D(-5, 2), p.MulMatrix(Grid2D.GetRotateMatrix(1)));
        Assert.Equal(new Grid2D(-2, -5), p.MulMatrix(Grid2D.GetRotateMatrix(2)));
        Assert.Equal(new Grid2D(5, -2), p.MulMatrix(Grid2D.GetRotateMatrix(3)));
        // Turn 7 is not reduced to 3; it leaves the point unchanged.
        Assert.Equal(p, p.MulMatrix(Grid2D.GetRotateMatrix(7)));
        // Index 23 on a map 10 wide is column 3 of row 2.
        Assert.Equal(new Grid2D(3, 2), Grid2D.CreateFromMapIdx(23, 10));
        Assert.True(new Grid2D(1, 9).CompareTo(new Grid2D(2, 0)) < 0);
        Assert.True(new Grid2D(2, 1).CompareTo(new Grid2D(2, 0)) > 0);
        Assert.Equal("(x:2 y:5)", p.ToString());
        Assert.Equal(new Grid2D(4, 10), (p + Grid2D.Zero) * 2);
    }
}
