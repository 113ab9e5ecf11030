/*
 * Checks what is laid over the map: the territory texture, the stronghold icons and the names,
 * flags and lines at the kingdom border. The byte conversion, the icon choice and the parsing of
 * kingdom info are called directly with tables of cases. The rest runs on a MapFixture: data goes
 * in through the controller or the rig, a frame is stepped where the result depends on the camera
 * size or rig position, and the texture, scales or texts are read back. Zoom settings are handed
 * to the fixture's constructor because they have to be in place before its first frame.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>The territory overlay, the stronghold icons and the kingdom border overlay.</summary>
public sealed class MapOverlayTests
{
    /// <summary>
    /// Above 10 the texel is opaque and 10 is taken off; then 1 is red, 2 green, 3 blue and the
    /// rest black. So 12 becomes 2, opaque green, while a plain 2 is green with alpha 0. The value
    /// 10 is not above the limit and stays fully transparent.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 255, 0, 255)]
    [InlineData(2, 0, 255, 0, 0)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(14, 0, 0, 0, 255)]
    [InlineData(11, 255, 0, 0, 255)]
    [InlineData(1, 255, 0, 0, 0)]
    [InlineData(13, 0, 0, 255, 255)]
    [InlineData(3, 0, 0, 255, 0)]
    [InlineData(10, 0, 0, 0, 0)]
    [InlineData(255, 0, 0, 0, 255)]
    public void A_territory_byte_is_a_colour_opaque_above_10(byte value, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color32(r, g, b, a), TerritoryOverlay.ColourOf(value));

    [Fact]
    public void Converting_many_bytes_at_once_follows_the_byte_table_for_every_value()
    {
        // Every byte value twice, and 7 more, so the eight-at-a-time path and the one-at-a-time tail both run.
        byte[] bytes = Enumerable.Range(0, 2 * 256 + 7).Select(i => (byte)(i * 37 % 256)).ToArray();
        // 37 is odd, so i * 37 % 256 meets each byte value once in 256 steps, in mixed order. The
        // length 519 is 64 * 8 + 7, which leaves the longest possible tail of 7.
        var texels = new Color32[bytes.Length];
        TerritoryOverlay.Convert(bytes, texels);
        for (int i = 0; i < bytes.Length; i++)
            Assert.Equal(ByHand(bytes[i]), texels[i]);

        // Works the colour out by arithmetic, so the expected values do not come from the code
        // under test.
        static Color32 ByHand(byte v)
        {
            byte a = v > 10 ? (byte)255 : (byte)0;
            int k = v > 10 ? v - 10 : v;
            return new Color32(k == 1 ? (byte)255 : (byte)0, k == 2 ? (byte)255 : (byte)0, k == 3 ? (byte)255 : (byte)0, a);
        }
    }

    [Fact]
    public void A_territory_square_is_written_texel_by_texel_around_its_centre_grid()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        Assert.False(map.Territory.ActiveSelf);

        // The bytes run along x first: 12, 2, 0 are row 0 and 14, 11, 13 row 1. The node is placed
        // at the square's low corner, half the width rounded down from the centre: 100 - 1 = 99
        // and 50 - 1 = 49.
        map.Controller.SetTerritoryData(100, 50, 3, [12, 2, 0, 14, 11, 13, 1, 3, 255]);

        Assert.True(map.Territory.ActiveSelf);
        Assert.Equal(new Vector3(99f, 0f, 49f), map.Territory.Transform.LocalPosition);
        Color[] row0 = [new(0, 1, 0, 1), new(0, 1, 0, 0), new(0, 0, 0, 0)];
        Color[] row1 = [new(0, 0, 0, 1), new(1, 0, 0, 1), new(0, 0, 1, 1)];
        Color[] row2 = [new(1, 0, 0, 0), new(0, 0, 1, 0), new(0, 0, 0, 1)];
        Assert.Equal(row0, Row(map.TerritoryTexture, 0));
        Assert.Equal(row1, Row(map.TerritoryTexture, 1));
        Assert.Equal(row2, Row(map.TerritoryTexture, 2));
        // The texture is 8 texels wide and the square 3, so the texel just beyond it must remain
        // clear.
        Assert.Equal(Color.Clear, map.TerritoryTexture.GetPixel(3, 0));

        // A reset clears all 64 texels as well as hiding the node, so no old colours can show up
        // with the next, smaller square.
        map.Controller.ResetTerritory();
        Assert.False(map.Territory.ActiveSelf);
        Assert.All(map.TerritoryTexture.GetPixels(), p => Assert.Equal(Color.Clear, p));
    }

    /// <summary>
    /// Width 3 needs 9 bytes and gets 8; width 9 has its 81 bytes but exceeds the 8-texel texture;
    /// width -1 is no size at all.
    /// </summary>
    [Theory]
    [InlineData(3, 8)]
    [InlineData(9, 81)]
    [InlineData(-1, 4)]
    public void A_short_buffer_a_negative_width_or_one_beyond_the_texture_changes_nothing(int width, int bytes)
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        // A valid red square of one texel comes first, so that a rejected call which still moved
        // the node or wrote a blue texel would be noticed.
        map.Controller.SetTerritoryData(100, 50, 1, [11]);
        Vector3 placed = map.Territory.Transform.LocalPosition;

        map.Controller.SetTerritoryData(200, 200, width, Enumerable.Repeat((byte)13, bytes).ToArray());

        Assert.Equal(placed, map.Territory.Transform.LocalPosition);
        Assert.Equal(new Color(1, 0, 0, 1), map.TerritoryTexture.GetPixel(0, 0));
        Assert.Equal(Color.Clear, map.TerritoryTexture.GetPixel(1, 1));
        Assert.Contains(map.Files.Errors, e => e.StartsWith("territory:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases sit on the edges of the ranges: 2400 to 2499 has no icon, 2000 to 2299 a big one,
    /// and the neighbours 1999, 2300 and 2500 a small one. A name without a number also falls back
    /// to the small icon.
    /// </summary>
    [Theory]
    [InlineData("building2450", StrongholdIcon.None)]
    [InlineData("building2400", StrongholdIcon.None)]
    [InlineData("building2499", StrongholdIcon.None)]
    [InlineData("building2100", StrongholdIcon.Big)]
    [InlineData("building2000", StrongholdIcon.Big)]
    [InlineData("building2299", StrongholdIcon.Big)]
    [InlineData("building2300", StrongholdIcon.Small)]
    [InlineData("building1999", StrongholdIcon.Small)]
    [InlineData("building2500", StrongholdIcon.Small)]
    [InlineData("building0", StrongholdIcon.Small)]
    [InlineData("fort", StrongholdIcon.Small)]
    public void A_stronghold_s_icon_is_told_by_the_number_its_template_name_ends_in(string name, StrongholdIcon icon) =>
        Assert.Equal(icon, StrongholdIcons.KindOf(name));

    [Theory]
    [InlineData(55f, 5.5f, false)]
    [InlineData(40f, 4f, true)]
    [InlineData(100f, 10f, false)]
    public void Big_icons_scale_with_the_zoom_and_small_ones_show_below_the_scale_switch(float zoom, float scale, bool smallShown)
    {
        // The scale runs linearly from 1 at zoom 10 to 10 at zoom 100: zoom 55 gives 1 + 45 / 90 *
        // 9 = 5.5 and zoom 40 gives 4. Only the 4 lies below the scale switch of 5, so small icons
        // show there.
        using var map = new MapFixture(new Vector3(300f, 0f, 360f), zoomSettings: c =>
        {
            (c.ScaleMin, c.ScaleMax, c.ZoomSwitch, c.ZoomMax, c.ScaleSwitch) = (1f, 10f, 10f, 100f, 5f);
        });
        map.Controller.ShowMinMap(true, immediate: true);
        map.Camera.OrthographicSize = zoom;
        map.Frames(1);
        Assert.Equal(scale, map.Min.IconScale, 3);
        Assert.Equal(smallShown, map.Min.BuildingRoot2!.Node.ActiveSelf);
    }

    /// <summary>
    /// A missing side is valid and stays null, and a missing name or flag becomes empty text. A
    /// value of the wrong kind, an explicit null, a root that is not an object or text cut short
    /// rejects the whole info.
    /// </summary>
    [Theory]
    [InlineData("""{"left": {"name": "A", "flag": "fa"}, "right": {"name": "B", "flag": ""}, "top": {"name": "C"}, "bottom": {"flag": "fd"}}""",
        true, "A|fa", "B|", "C|", "|fd")]
    [InlineData("""{"left": {"name": "A", "flag": "fa"}}""", true, "A|fa", null, null, null)]
    [InlineData("""{}""", true, null, null, null, null)]
    [InlineData("""{"left": {"name": 5}}""", false, null, null, null, null)]
    [InlineData("""{"left": "A"}""", false, null, null, null, null)]
    [InlineData("""{"top": {"name": "C", "flag": null}}""", false, null, null, null, null)]
    [InlineData("""["left"]""", false, null, null, null, null)]
    [InlineData("""{"left": """, false, null, null, null, null)]
    public void The_kingdom_info_names_four_sides(string json, bool valid, string? left, string? right, string? top, string? bottom)
    {
        Assert.Equal(valid, KingdomInfo.TryParse(json, out KingdomSide?[] sides));
        string?[] expected = [left, right, top, bottom];
        // The bar tells a side with empty texts from no side at all. Rejected text must still
        // yield four entries, all null.
        Assert.Equal(expected, sides.Select(s => s is { } side ? $"{side.Name}|{side.Flag}" : null).ToArray());
    }

    [Fact]
    public void The_border_overlay_shows_the_scripts_names_clears_missing_sides_and_keeps_them_for_bad_text()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        string info = """{"left": {"name": "West", "flag": "star"}, "right": {"name": "East", "flag": ""}, "top": {"name": "North"}, "bottom": {"name": "South"}}""";
        var asked = new List<(int, int)>();
        // Setting the delegate asks for the current tile at once, since the names are checked
        // without a frame in between. The lambda reads the variable info when it is called, so
        // assigning it later changes the next answer.
        map.Controller.SetKingdomInfoDelegate((x, z) =>
        {
            asked.Add((x, z));
            return info;
        });
        Assert.Equal(["West", "East", "North", "South"], map.Mask.Names.Select(n => n!.text));
        // A flag image is culled when its side has an empty or missing flag; of the four, the left
        // one has a flag.
        Assert.Equal([false, true, true, true], map.Mask.Flags.Select(f => f!.m_Cull));

        // The names follow the rig's local kingdom tile: a move into tile (1, 0) asks for it.
        info = """{"left": {"name": "Far west"}}""";
        map.Rig.LocalPosition = new Vector3(800f, 0f, 360f);
        map.Frames(1);
        Assert.Equal((1, 0), asked[^1]);
        // The new answer replaces the old one as a whole: East, North and South are emptied and
        // not carried over.
        Assert.Equal(["Far west", "", "", ""], map.Mask.Names.Select(n => n!.text));
        Assert.All(map.Mask.Flags, f => Assert.True(f!.m_Cull));

        // One text is not JSON at all, the other is well formed but has a list for a name; both
        // must leave the previous names standing.
        foreach (string bad in new[] { "not json", """{"left": {"name": ["x"]}}""" })
        {
            info = bad;
            // The script is asked when the tile changes, so each pass moves a full kingdom on: x
            // 1520 is tile 2 and x 2240 is tile 3.
            map.Rig.LocalPosition += new Vector3(720f, 0f, 0f);
            map.Frames(1);
            Assert.Equal(["Far west", "", "", ""], map.Mask.Names.Select(n => n!.text));
        }
    }

    [Fact]
    public void Border_lines_take_the_zoom_in_their_depth_and_names_show_from_the_hide_offset()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f), zoomSettings: c =>
        {
            (c.ScaleMin, c.ScaleMax, c.ZoomSwitch, c.ZoomMax, c.ScaleSwitch) = (1f, 10f, 10f, 100f, 5f);
        });
        // (100 - 10) / (10 - 1) * 5 = 50.
        Assert.Equal(50f, map.Mask.HideOffset, 3);
        map.Camera.OrthographicSize = 49f;
        map.Frames(1);
        Assert.False(map.Mask.NameCanvas!.Enabled);
        Assert.Equal(new Vector3(720f, 2f, 9.8f), map.Mask.Lines[1]!.LocalScale);
        map.Camera.OrthographicSize = 50f;
        map.Frames(1);
        // The offset itself counts as reached: names are hidden at 49 and shown at exactly 50.
        Assert.True(map.Mask.NameCanvas.Enabled);
        Assert.Equal(new Vector3(720f, 2f, 10f), map.Mask.Lines[0]!.LocalScale);
    }

    [Fact]
    public void Without_a_scale_range_the_names_never_show_and_without_lines_nothing_is_scaled()
    {
        // Equal scale limits leave a range of 0 to divide by; the offset becomes infinite, and no
        // camera size can reach it.
        using var map = new MapFixture(new Vector3(300f, 0f, 360f), zoomSettings: c => (c.ScaleMin, c.ScaleMax) = (4f, 4f));
        map.Mask.Lines = [];
        map.Camera.OrthographicSize = 150f;
        map.Frames(1);
        Assert.Equal(float.PositiveInfinity, map.Mask.HideOffset);
        Assert.False(map.Mask.NameCanvas!.Enabled);
        Assert.Empty(map.Files.Errors);
    }

    /// <summary>
    /// Reads the first three texels of a row, the width of the square written in the test above.
    /// </summary>
    private static Color[] Row(Engine.Rendering.Texture2D texture, int y) => Enumerable.Range(0, 3).Select(x => texture.GetPixel(x, y)).ToArray();
}
