/*
 * Checks road geometry from sampled clip to mesh strip, along with id numbering, water corner
 * codes, the turning of cover grids and the streaming of road templates. Clip feeds points to a
 * RoadClip, and Road.Build turns the clips into vertex, normal, uv and index lists that are
 * compared with hand-worked numbers. The road host test alone needs a streamed kingdom, which
 * TerrainStreamFixture sets up with the data that Kingdom writes.
 */
using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.World;

public sealed class RoadTests
{
    /// <summary>
    /// Adds the points in the given order but does not call MakeCurve; that is left to the test or
    /// to what the clip is handed to.
    /// </summary>
    private static RoadClip Clip(params Vector3[] points)
    {
        var clip = new RoadClip();
        foreach (Vector3 p in points)
            clip.AddPoint(new RoadPoint { Position = p }, false);
        return clip;
    }

    [Fact]
    public void A_clip_samples_each_span_once_a_unit_and_passes_through_its_points()
    {
        RoadClip clip = Clip(new(0, 0, 0), new(3, 0, 0), new(3, 0, 4));

        clip.MakeCurve();

        // One sample a unit gives 3 for the first span and 4 for the second. The end point is not
        // in the count but answers at index 7.
        Assert.Equal(3 + 4, clip.CurvePointCount);
        Assert.Equal(new Vector3(0, 0, 0), clip.GetCurvePoint(0));
        Assert.Equal(new Vector3(3, 0, 4), clip.GetCurvePoint(7));
        // A negative index counts back from the end: -1 + 7 = 6.
        Assert.Equal(clip.GetCurvePoint(6), clip.GetCurvePoint(-1));
        Assert.Equal(0, clip.GetNearistIndex(new Vector3(-5, 0, 0)));
    }

    [Fact]
    public void A_clip_whose_points_coincide_answers_its_first_point()
    {
        RoadClip clip = Clip(new(2, 0, 2), new(2, 0, 2), new(2, 0, 2));

        // The spans have no length to sample, so an index past either end must fall back to the
        // first point, and a clip without points to zero.
        Assert.Equal(new Vector3(2, 0, 2), clip.GetCurvePoint(3));
        Assert.Equal(new Vector3(2, 0, 2), clip.GetCurvePoint(-4));
        Assert.Equal(Vector3.Zero, new RoadClip().GetCurvePoint(1));
    }

    [Fact]
    public void A_straight_clip_is_a_strip_one_road_wide_with_up_normals()
    {
        var road = new Road();
        road.AddClip(Clip(new(0, 0, 0), new(3, 0, 0)));
        var lists = new RoadMeshLists();

        road.Build(lists);

        // Samples at x = 0, 1, 2 and 3 give four pairs, the even index at z = 0.5 and the odd at
        // -0.5. That makes 8 vertices and three quads of six indices, 18 in all.
        Assert.Equal(8, lists.vertices.Count);
        for (int i = 0; i < 4; i++)
        {
            AssertNear(new Vector3(i, 0, 0.5f), lists.vertices[2 * i]);
            AssertNear(new Vector3(i, 0, -0.5f), lists.vertices[2 * i + 1]);
        }
        Assert.All(lists.normals, n => Assert.Equal(Vector3.UnitY, n));
        // The first triangle goes from (0, 0.5) to (1, 0.5) to (0, -0.5) in x and z. Swapping two
        // of its indices would turn its face over.
        Assert.Equal([0, 2, 1, 1, 2, 3], lists.triangles.Take(6));
        Assert.Equal(18, lists.triangles.Count);
        // Picks the vertices at even indices, where u alternates between 0 and 0.5 from one sample
        // to the next.
        Assert.Equal([0f, 0.5f, 0f, 0.5f], lists.uvs.Where((_, i) => i % 2 == 0).Select(uv => uv.X));
    }

    [Fact]
    public void A_turn_is_mitred_so_the_strip_keeps_its_width()
    {
        var road = new Road();
        road.AddClip(Clip(new(0, 0, 0), new(2, 0, 0), new(2, 0, 2)));
        var lists = new RoadMeshLists();

        road.Build(lists);

        Assert.All(Enumerable.Range(0, lists.vertices.Count / 2), pair =>
        {
            // Where the direction changes, a mitred pair is longer than the road is wide, so the
            // check sets a lower bound and no upper one. The 1e-4 allows for float rounding.
            Vector3 left = lists.vertices[2 * pair], right = lists.vertices[2 * pair + 1];
            Assert.True(Vector3.Distance(left, right) >= 1f - 1e-4f, $"pair {pair} is {Vector3.Distance(left, right)} wide");
        });
    }

    [Fact]
    public void Factory_ids_continue_after_the_stored_ones()
    {
        // The counters are static and hold the last id used, so the next road gets 10 + 1. Reset
        // stands in a finally block so that a failed assertion does not leave them changed for
        // other tests.
        RoadFactory.SetIds(10, 0, 0, 0);
        try
        {
            Assert.Equal(11u, RoadFactory.CreateRoad().ID);
            Assert.Equal(1u, RoadFactory.CreateRoadClip().ID);
        }
        finally
        {
            RoadFactory.Reset();
        }
    }

    [Fact]
    public void A_water_grid_surrounded_by_water_is_full_on_every_corner()
    {
        var grids = new WaterGrid?[3, 3];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                grids[x, y] = new WaterGrid(new Grid2D(x, y));

        grids[1, 1]!.CalculateCode(grids, _ => { }, _ => true);

        // Each corner has one bit, so four full corners give 1 + 2 + 4 + 8 = 15.
        Assert.Equal(15, grids[1, 1]!.code);
    }

    [Fact]
    public void A_lone_water_grid_at_the_edge_spreads_its_outer_corner_and_creates_extension_grids()
    {
        // At (0, 0) of a 2 x 2 array, corner 0's neighbours all lie outside, so that corner is water all round.
        var grids = new WaterGrid?[2, 2];
        grids[0, 0] = new WaterGrid(new Grid2D(0, 0));
        var added = new List<WaterGrid>();

        grids[0, 0]!.CalculateCode(grids, added.Add, _ => true);

        // Bit 0 belongs to corner 0; the mask leaves the other three corners out of the
        // comparison.
        Assert.Equal(0b0001, grids[0, 0]!.code & 0b0001);
        Assert.All(added, g => Assert.True(g.isExtend));
    }

    [Fact]
    public void Cover_grids_turn_by_quarter_turns()
    {
        var regular = new RegularObjData { width = 2, height = 1, scale = new Vector3(1, 1, 1) };
        Assert.Equal([new(0, 0), new(1, 0)], regular.GetRotatedCoverGrids(0));
        // A quarter turn takes (x, y) to (-y, x): here (1, 0) goes to (0, 1), and below (1, 2)
        // goes to (-2, 1).
        Assert.Equal([new(0, 0), new(0, 1)], regular.GetRotatedCoverGrids(1));
        var irregular = new IrregularObjData { CoverGrids = [new(1, 2)] };
        Assert.Equal([new(-2, 1)], irregular.GetRotatedCoverGrids(1));
        // With no turn the stored list itself comes back, not a copy, so a caller that edits the
        // result edits the object's data.
        Assert.Same(irregular.CoverGrids, irregular.GetRotatedCoverGrids(0));
    }

    [Fact]
    public void The_road_host_requests_the_templates_of_the_chunk_roads_around_the_camera()
    {
        using var f = new TerrainStreamFixture(Kingdom);
        // Chunk ids run along x in rows of nine: chunk (3, 1) is 1 * 9 + 3 = 12.
        f.Data.Roads[12] = [5, 9];
        TerrainRoadMgr host = new Node("Roads").AddBehaviour<TerrainRoadMgr>();
        host.Init(TerrainSetting.Instance!, f.Data);

        host.Refresh(new Vector3(280, 0, 120)); // the window is chunk (3, 1), chunk id 12

        Assert.True(f.FrameUntil(() => host.Transform.ChildCount == 2));
        // The names are the road ids plus 1000. They are sorted so that the test does not depend
        // on the order in which the templates arrive.
        string[] names = Enumerable.Range(0, 2).Select(i => host.Transform.GetChild(i).Node.Name).Order().ToArray();
        Assert.Equal(["road1005", "road1009"], names);

        host.Refresh(new Vector3(600, 0, 600)); // no roads there: both go back to the pool
        Assert.Equal(0, Enumerable.Range(0, host.Transform.ChildCount).Count(i => host.Transform.GetChild(i).Node.ActiveSelf));
    }

    /// <summary>
    /// Writes zeros throughout, the loop adding one for each of the 9 by 9 chunks. The roads used
    /// in the test are put into f.Data by hand afterwards.
    /// </summary>
    private static void Kingdom(FastBinnayWriter w)
    {
        w.Write(0); w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        for (int chunk = 0; chunk < 81; chunk++) w.Write(0);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
