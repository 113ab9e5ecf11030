/*
 * Runs the item streamer against a small hand-written kingdom and checks which items live while
 * small chunks enter and leave its cache. Tests either move the camera through Refresh, which
 * picks the window of small chunks, or call Cache.Set directly to control the order of use. Item
 * nodes appear only after frames have been stepped, so tests wait with FrameUntil for a load,
 * while an unload is asserted at once. The last test covers the list of small chunk ids on its
 * own.
 */
using System.Numerics;
using Engine.Rendering;

namespace Veltrane.GameFramework.Tests.World;

public sealed class TerrainStreamTests
{
    /// <summary>
    /// 720 grids over 144 small chunks make 5 grids per small chunk and axis: grid x = 9 is in
    /// column 1, x = 10 in column 2.
    /// </summary>
    private const int MapWidth = 720, SmallChunks = 144;
    /// <summary>
    /// The last decimal digit is the kind of item and the rest the number in the prefab name: 1502
    /// is kind 2, number 150.
    /// </summary>
    private const int Tree = 5, Mountain = 4, Water = 2 + 10 * 150; // template codes: tree0, mountain0, water150

    private static int Grid(int gx, int gz) => gx + gz * MapWidth;

    // A forest on (10, 3); a 2 x 2 mountain whose origin (9, 0) lies in small chunk 1 and whose right half lies in
    // small chunk 2; a water item with all four corners water on (12, 12).
    private static void Kingdom(FastBinnayWriter w)
    {
        // The masks below refer to this list counting from 1: 1 is the tree, 2 the mountain, 3 the
        // water. Reordering the list changes what stands on each grid.
        TerrainFiles.WriteList(w, [Tree, Mountain, Water]);
        (int grid, int mask)[] items =
        [
            (Grid(10, 3), 1),
            (Grid(9, 0), 2), (Grid(10, 0), TerrainHelper.CalcGridOffsetID(10, 0, 9, 0)),
            (Grid(9, 1), TerrainHelper.CalcGridOffsetID(9, 1, 9, 0)), (Grid(10, 1), TerrainHelper.CalcGridOffsetID(10, 1, 9, 0)),
            (Grid(12, 12), 3),
        ];
        // The count goes before the grid and mask pairs. This sequence is a binary format without
        // names, so the order and number of writes must stay in step with the loader.
        w.Write(items.Length);
        foreach ((int grid, int mask) in items) { w.Write(grid); w.Write(mask); }
        w.Write(0); w.Write(0); w.Write(0);
        for (int chunk = 0; chunk < 81; chunk++) w.Write(0);
    }

    [Fact]
    public void The_window_around_the_camera_sets_its_small_chunks_and_a_capacity_of_36_keeps_them_all()
    {
        using var f = new TerrainStreamFixture(Kingdom);
        f.Streamer.RefreshSmallChunkCapacity();

        f.Streamer.Refresh(new Vector3(100, 0, 100));

        Assert.Equal(36, f.Streamer.Cache.capacity);
        int[] held = f.Streamer.Cache.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).Order().ToArray();
        // Grid 100 is small chunk 20, and the window reaches from 17 to 21 on both axes. That
        // makes 25 ids, which fit into 36 without an eviction. Both sides are sorted because the
        // cache lists ids by recent use.
        int[] expected = (from sz in Enumerable.Range(17, 5) from sx in Enumerable.Range(17, 5) select sx + sz * SmallChunks).Order().ToArray();
        Assert.Equal(expected, held);
    }

    [Fact]
    public void A_mountain_over_two_small_chunks_stays_until_both_are_unloaded_and_the_forest_stays_with_its_own()
    {
        using var f = new TerrainStreamFixture(Kingdom);
        // With room for two, each further Set evicts the least recently used small chunk, which
        // makes the unload order below predictable.
        f.Streamer.Cache.capacity = 2;

        f.Streamer.Cache.Set(1, 1, 0);
        f.Streamer.Cache.Set(2, 2, 0);
        Assert.True(f.FrameUntil(() => f.Items(TerrainItemType.Mountain).Count == 1 && f.Items(TerrainItemType.Forest).Count == 1));
        Engine.Scene.Node mountain = f.Items(TerrainItemType.Mountain)[0];
        // An item stands at the middle of its origin grid, so the 2 x 2 mountain is placed at 9.5
        // and 0.5, not at the centre of its four grids.
        Assert.Equal(new Vector3(9.5f, 0, 0.5f), mountain.Transform.LocalPosition);
        Assert.Equal(new Vector3(10.5f, 0, 3.5f), f.Items(TerrainItemType.Forest)[0].Transform.LocalPosition);

        f.Streamer.Cache.Set(5, 5, 0); // pushes small chunk 1 out: the mountain keeps the two grids of chunk 2
        Assert.Single(f.Items(TerrainItemType.Mountain));
        Assert.Single(f.Items(TerrainItemType.Forest));

        // The cache now holds 5 and 6. The mountain loses its last two grids and the forest on
        // (10, 3) its only one.
        f.Streamer.Cache.Set(6, 6, 0); // pushes small chunk 2 out
        Assert.Empty(f.Items(TerrainItemType.Mountain));
        Assert.Empty(f.Items(TerrainItemType.Forest));
    }

    [Fact]
    public void Forests_can_be_hidden_even_while_loading_and_mountains_cannot()
    {
        using var f = new TerrainStreamFixture(Kingdom);

        f.Streamer.Cache.Set(1, 1, 0);
        f.Streamer.Cache.Set(2, 2, 0);
        // Called before any frame has run, so no node exists yet. The hidden state has to be
        // remembered and applied once the forest is loaded.
        f.Streamer.SetItemVisible(10, 3, false);
        f.Streamer.SetItemVisible(9, 0, false);
        Assert.True(f.FrameUntil(() => f.Items(TerrainItemType.Mountain).Count == 1 && f.Items(TerrainItemType.Forest).Count == 1));

        Assert.False(f.Items(TerrainItemType.Forest)[0].ActiveSelf);
        Assert.True(f.Items(TerrainItemType.Mountain)[0].ActiveSelf);
        f.Streamer.SetItemVisible(10, 3, true);
        Assert.True(f.Items(TerrainItemType.Forest)[0].ActiveSelf);
    }

    [Fact]
    public void A_water_item_with_water_on_every_corner_takes_its_material_from_the_ground()
    {
        using var f = new TerrainStreamFixture(Kingdom);

        // Small chunk (2, 2) has id 2 + 2 * 144 = 290 and covers grids 10 to 14 on both axes,
        // including (12, 12).
        f.Streamer.Cache.Set(2 + 2 * SmallChunks, 2, 2);

        Assert.True(f.FrameUntil(() => f.Items(TerrainItemType.Water).Count == 1));
        // Grid (12, 12) lies in the corner region of a land chunk among land: material 1, so the full-water rule gives 11.
        MeshRenderer renderer = f.Items(TerrainItemType.Water)[0].GetBehaviour<MeshRenderer>()!;
        Assert.Same(f.WaterMaterials[11], renderer.SharedMaterial);
    }

    [Fact]
    public void A_jump_of_300_grids_unloads_everything_before_the_new_window_loads()
    {
        using var f = new TerrainStreamFixture(Kingdom);
        f.Streamer.RefreshSmallChunkCapacity();
        f.Streamer.Refresh(new Vector3(10, 0, 2));
        Assert.True(f.FrameUntil(() => f.Items(TerrainItemType.Forest).Count == 1));

        f.Streamer.Refresh(new Vector3(310, 0, 2));

        Assert.Empty(f.Items(TerrainItemType.Forest));
        Assert.Empty(f.Items(TerrainItemType.Mountain));
        // The two windows are 60 small chunks apart and share none. Eviction by capacity alone
        // would leave 36 entries, 11 of them old, so a count of 25 shows that the old window was
        // dropped first.
        Assert.Equal(25, f.Streamer.Cache.Count);
        // Whole ids are compared, each with a space in front, so 20 or 62 does not count as a
        // match for small chunk 2.
        Assert.DoesNotContain(" 2", f.Streamer.Cache.ToString().Split(' ').Select(v => " " + v));
    }

    [Fact]
    public void The_small_chunk_list_answers_minus_one_when_empty_and_lists_most_recent_first()
    {
        var list = new LRULinkedList(4);
        Assert.Equal(-1, list.RemoveLast());
        list.AddFirst(3);
        list.AddFirst(5);
        // Each id is written with a leading space, which is why the tests above drop empty entries
        // when they split this text.
        Assert.Equal(" 5 3", list.ToString());
        Assert.True(list.Remove(3));
        Assert.False(list.Remove(3));
        Assert.Equal(1, list.Count);
    }
}
