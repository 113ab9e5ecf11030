/*
 * Checks the geometry that MeshHelper builds from lists of points: ribbons along a path,
 * rectangles of a net and closed bands around an outline, along with the smoothing, the segment
 * intersection and the debug lines. A test calls a builder, takes the mesh off the returned node
 * through MeshOf and compares vertices, colours, texture coordinates and indices with values
 * worked out by hand. The fixture field starts the engine before the constructor subscribes to its
 * log, and Dispose undoes both in reverse. Errors logged on the way collect in a list that starts
 * empty for each test, because xUnit makes a new instance per test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Render;

public sealed class MeshHelperTests : IDisposable
{
    private readonly RenderFixture m_engine = new();
    private readonly List<string> m_errors = [];

    public MeshHelperTests() => Engine.EngineLog.MessageReceived += OnLog;

    public void Dispose()
    {
        // The log outlives this instance, so a handler left behind would keep it alive and go on
        // collecting the messages of later tests.
        Engine.EngineLog.MessageReceived -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(Engine.LogLevel level, string message, string _)
    {
        if (level >= Engine.LogLevel.Error) m_errors.Add(message);
    }

    /// <summary>
    /// Throws if the node has no filter or the filter has no mesh, so a builder that leaves either
    /// out fails here.
    /// </summary>
    private static Mesh MeshOf(Node node) => node.GetBehaviour<MeshFilter>()!.Mesh!;

    [Fact]
    public void A_path_gets_one_quad_per_segment_with_red_fading_over_the_whole_length_and_v_per_band_width()
    {
        var node = MeshHelper.GeneratePathMesh(1f, [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0)], null)!;

        var mesh = MeshOf(node);
        Assert.Equal(("Path Mesh", 10), (node.Name, node.GetBehaviour<MeshRenderer>()!.SortingOrder));
        // Each segment has four vertices of its own, left then right at its start and at its end,
        // offset by the full width argument to either side. The corner at (10, 0) therefore
        // appears twice: as (10, ±1) for the segment along x and as (9, 0), (11, 0) for the one
        // along y.
        Assert.Equal([new(0, 1, 0), new(0, -1, 0), new(10, 1, 0), new(10, -1, 0), new(9, 0, 0), new(11, 0, 0), new(9, 10, 0), new(11, 10, 0)], mesh.Vertices);
        // Red is one minus the share of the length covered: the corner lies 10 along a path of 20,
        // which gives 0.5.
        Assert.Equal([1f, 1f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f], mesh.Colors.Select(c => c.R));
        // The band is 2 wide, so v is 10 / 2 = 5 at the corner and 20 / 2 = 10 at the end.
        Assert.Equal([0f, 0f, 5f, 5f, 5f, 5f, 10f, 10f], mesh.Uv.Select(uv => uv.Y));
        Assert.Equal([0f, 1f, 0f, 1f, 0f, 1f, 0f, 1f], mesh.Uv.Select(uv => uv.X));
        Assert.Equal([0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7], mesh.Triangles);
    }

    [Fact]
    public void A_path_of_coincident_points_stays_full_red_and_a_single_point_builds_an_empty_mesh()
    {
        // With a total length of zero there is no share to compute and no direction to offset
        // along, so red keeps its starting value and the four vertices fall on the point itself.
        var mesh = MeshOf(MeshHelper.GeneratePathMesh(2f, [new(3, 3, 0), new(3, 3, 0)], null)!);
        Assert.Equal([1f, 1f, 1f, 1f], mesh.Colors.Select(c => c.R));
        Assert.All(mesh.Vertices, v => Assert.Equal(new Vector3(3, 3, 0), v));

        // One point makes no segment, yet a node still comes back; an empty list gives null
        // instead.
        var single = MeshHelper.GeneratePathMesh(1f, [new(1, 2, 3)], null)!;
        Assert.Equal(0, MeshOf(single).VertexCount);
    }

    [Fact]
    public void Building_again_with_the_returned_node_refills_its_mesh_and_makes_nothing_new()
    {
        var node = MeshHelper.GenerateNetMesh(1f, 1f, [new(0, 0, 0)], null);
        var mesh = MeshOf(node);
        // Counted after the first build, so a node made by either of the later builds would show
        // up as a difference.
        int nodes = SceneManager.ActiveScene.RootNodes.Count;

        Assert.Same(node, MeshHelper.GenerateNetMesh(2f, 2f, [new(0, 0, 0), new(5, 5, 0)], node));
        Assert.Same(mesh, MeshOf(node));
        Assert.Equal(8, mesh.VertexCount);
        // A node made by the net builder also serves the path builder, and a build without
        // segments empties the mesh instead of leaving the eight old vertices.
        Assert.Same(node, MeshHelper.GeneratePathMesh(1f, [new(0, 0, 0)], node));
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(nodes, SceneManager.ActiveScene.RootNodes.Count);
    }

    [Fact]
    public void A_net_puts_a_white_rectangle_on_every_point()
    {
        var mesh = MeshOf(MeshHelper.GenerateNetMesh(2f, 4f, [new(0, 0, 1), new(10, 0, 1), new(0, 10, 1)], null));
        Assert.Equal((12, 18), (mesh.VertexCount, mesh.Triangles.Length));
        // Width 2 and height 4 reach 1 and 2 to each side of the point, starting at the lower left
        // and going up first; z comes from the point.
        Assert.Equal([new(-1, -2, 1), new(-1, 2, 1), new(1, 2, 1), new(1, -2, 1)], mesh.Vertices.Take(4));
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], mesh.Uv.Take(4));
        Assert.All(mesh.Colors, c => Assert.Equal(Engine.Mathematics.Color.White, c));
        // The second rectangle repeats 0, 1, 2, 2, 3, 0 shifted by the four vertices before it.
        Assert.Equal([4, 5, 6, 6, 7, 4], mesh.Triangles.Skip(6).Take(6));
    }

    [Fact]
    public void A_smoothed_band_has_step_samples_per_point_closing_on_the_first_in_the_xy_plane()
    {
        List<Vector3> outline = [new(0, 0, 5), new(10, 0, 5), new(10, 10, 5), new(0, 10, 5)];
        var samples = MeshHelper.PolyNomialClose(outline, 3);
        Assert.Equal(12, samples.Count);
        // t = 0 of segment 0: (P0 + 4 P1 + P2) / 6, next to point 1.
        Assert.True(Vector3.Distance(new Vector3(50f / 6f, 10f / 6f, 0f), samples[0]) < 1e-5f, samples[0].ToString());
        Assert.Equal(20, MeshHelper.PolyNomialClose(outline, 5).Count);
        Assert.Empty(MeshHelper.PolyNomialClose([], 3));

        var mesh = MeshOf(MeshHelper.GenerateAreaMesh(0.5f, outline, null, 3)!);
        // Twelve samples give twelve closed quads: 12 x 4 vertices and 12 x 6 indices.
        Assert.Equal((48, 72), (mesh.VertexCount, mesh.Triangles.Length));
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Z));
        // The last quad closes on the first sample's corners.
        Assert.Equal(mesh.Vertices[0], mesh.Vertices[46]);
        Assert.Equal(mesh.Vertices[1], mesh.Vertices[47]);
    }

    [Fact]
    public void An_outline_used_as_it_is_gets_mitred_corners_and_the_plain_offset_where_edges_do_not_meet()
    {
        var square = MeshOf(MeshHelper.GenerateAreaMesh(1f, [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 0)], null, 1)!);
        // At (0, 0) the inner offset lines x = 1 and y = 1 meet in (1, 1), and the outer ones in
        // (-1, -1).
        Assert.Equal([new(1, 1, 0), new(-1, -1, 0), new(9, 1, 0), new(11, -1, 0)], square.Vertices.Take(4));
        Assert.Equal([new(9, 9, 0), new(11, 11, 0), new(1, 9, 0), new(-1, 11, 0)], square.Vertices.Skip(8).Take(4));
        // Each side measures its own edge: the inner one runs from 1 to 9, the outer one from -1
        // to 11.
        Assert.Equal([0f, 0f, 8f, 12f], square.Uv.Take(4).Select(uv => uv.Y));

        // A straight-through point has parallel edges; a needle's tip has offset lines that meet beyond their reach.
        var straight = MeshOf(MeshHelper.GenerateAreaMesh(1f, [new(0, 0, 0), new(5, 0, 0), new(10, 0, 0), new(10, 10, 0)], null, 0)!);
        Assert.Equal([new(5, 1, 0), new(5, -1, 0)], straight.Vertices.Skip(4).Take(2));
        var needle = MeshOf(MeshHelper.GenerateAreaMesh(1f, [new(0, -0.1f, 0), new(100, 0, 0), new(0, 0.1f, 0)], null, 0)!);
        // GetIntersection answers a miss with the zero vector, so a vertex at the origin would
        // mean that answer was taken for a corner.
        Assert.DoesNotContain(Vector3.Zero, needle.Vertices);
        Assert.Equal(new Vector3(100, 0, 0) + MeshHelper.AreaPoint.LeftOffset(MeshHelper.AreaPoint.Direction(new(100, 0, 0), new(0, 0.1f, 0)), 1f), needle.Vertices[4]);
    }

    [Theory]
    [InlineData("path")]
    [InlineData("area")]
    public void A_ribbon_or_band_without_points_is_refused_with_an_error_and_builds_nothing(string kind)
    {
        int nodes = SceneManager.ActiveScene.RootNodes.Count;
        var built = kind == "path" ? MeshHelper.GeneratePathMesh(1f, [], null) : MeshHelper.GenerateAreaMesh(1f, [], null, 3);
        Assert.Null(built);
        Assert.Equal(nodes, SceneManager.ActiveScene.RootNodes.Count);
        Assert.Single(m_errors);
    }

    [Fact]
    public void Segments_meet_only_inside_both_and_the_debug_views_draw_lines()
    {
        Assert.Equal(new Vector3(1, 1, 0), MeshHelper.GetIntersection(new(0, 0, 0), new(2, 2, 0), new(0, 2, 0), new(2, 0, 0)));
        // The endless lines would cross at (1.5, 1.5), which lies beyond the ends of both
        // segments; the next pair is parallel.
        Assert.Equal(Vector3.Zero, MeshHelper.GetIntersection(new(0, 0, 0), new(1, 1, 0), new(3, 0, 0), new(4, -1, 0)));
        Assert.Equal(Vector3.Zero, MeshHelper.GetIntersection(new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)));

        // The line list is shared and may already hold entries, hence the comparison with a count
        // taken beforehand.
        int before = Engine.DebugDraw.Lines.Count;
        MeshHelper.ShowLine(1f, [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0)]);
        MeshHelper.ShowNet(1f, 1f, [new(0, 0, 0)]);
        MeshHelper.ShowArea(1f, [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0)], 1);
        Assert.Equal(before + 8 + 5 + 9, Engine.DebugDraw.Lines.Count);
        Assert.Contains(Engine.DebugDraw.Lines, l => l.Start == new Vector3(0, 1, 0) && l.End == new Vector3(0, -1, 0) && l.Color == new Vector4(1, 0, 0, 1));
    }
}
