/*
 * Checks a concave polygon collider: its world points, its point test, its rays and the cases in
 * which it holds nothing. BuildL places an L-shaped polygon whose turn, scale and offset all
 * matter, and the tests query it directly or through the static Physics2D while the fixture's host
 * is alive.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class PolygonCollider2DTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// An L of local points (0,0) (4,0) (4,1) (1,1) (1,3) (0,3), on a node at (10, 0) turned 90 degrees about z and
    /// scaled 2: in the world its corners are (10,0) (10,8) (8,8) (8,2) (4,2) (4,0).
    /// </summary>
    private static PolygonCollider2D BuildL()
    {
        var node = new Node("L");
        node.Transform.Position = new Vector3(10, 0, 0);
        node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        node.Transform.LocalScale = new Vector3(2, 2, 1);
        var polygon = node.AddBehaviour<PolygonCollider2D>();
        // With scale, turn and position applied in that order, a local (x, y) lands at (10 - 2y,
        // 2x): (4, 1) becomes (8, 8).
        polygon.Points = [new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 3), new(0, 3)];
        return polygon;
    }

    [Fact]
    public void World_points_follow_the_nodes_place_turn_and_scale()
    {
        var points = BuildL().WorldPoints;
        Vector2[] expected = [new(10, 0), new(10, 8), new(8, 8), new(8, 2), new(4, 2), new(4, 0)];
        Assert.Equal(expected.Length, points.Length);
        // The turn goes through floating-point sines and cosines, so corners are compared within a
        // small distance and not exactly.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], points[i]) < 1e-4f, $"point {i}: {points[i]}");
    }

    [Theory]
    [InlineData(9f, 7f, true)]     // in the long arm
    [InlineData(5f, 1f, true)]     // in the foot
    [InlineData(6f, 5f, false)]    // in the notch of the L
    [InlineData(10f, 4f, true)]    // on the outline
    [InlineData(8f, 2f, true)]     // on the inner corner
    [InlineData(10.01f, 4f, false)]
    [InlineData(3f, 1f, false)]
    public void A_point_test_answers_the_concave_shape_outline_included(float x, float y, bool inside)
    {
        var polygon = BuildL();
        Assert.Equal(inside, polygon.OverlapPoint(new Vector2(x, y)));
        // The world query must agree with the collider's own test, outline included.
        Assert.Equal(inside ? "L" : null, Physics2D.OverlapPoint(new Vector2(x, y))?.Node.Name);
    }

    [Fact]
    public void A_ray_meets_the_nearest_edge_and_a_point_ray_meets_what_holds_it()
    {
        BuildL();
        // At y = 1 the ray runs into the foot, whose left edge is at x = 4, so the distance is 4
        // and the normal faces back along the ray.
        Assert.True(Physics2D.Raycast(new Vector2(0, 1), Vector2.UnitX, out var hit));
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        // Through the notch: the first edge met is the inner one at x = 8.
        Assert.True(Physics2D.Raycast(new Vector2(6, 5), Vector2.UnitX, out hit));
        Assert.Equal(2f, hit.Distance, 4);
        // A ray without direction works as a point test: (9, 7) is in the long arm and is hit
        // once, (6, 5) is in the notch and is not.
        Assert.Single(Physics2D.RaycastAll(new Vector2(9, 7), Vector2.Zero));
        Assert.Empty(Physics2D.RaycastAll(new Vector2(6, 5), Vector2.Zero));
    }

    [Fact]
    public void Fewer_than_three_points_hold_nothing_and_a_disabled_polygon_answers_no()
    {
        var polygon = BuildL();
        polygon.Enabled = false;
        // The point is in the long arm, so only the disabled state can make this false.
        Assert.False(polygon.OverlapPoint(new Vector2(9, 7)));
        polygon.Enabled = true;
        polygon.Points = [new(0, 0), new(4, 0)];
        // The point lies on the segment from (10, 0) to (10, 8), where an outline would count as
        // inside, yet two points make no shape.
        Assert.False(polygon.OverlapPoint(new Vector2(10, 2)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10, 2)));
    }
}
