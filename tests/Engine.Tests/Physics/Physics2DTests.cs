/*
 * Checks 2D point and ray queries against a circle and a turned box. The tests build the same
 * scene through BuildScene and query it through the static Physics2D, so the fixture's host must
 * live for the whole test and is disposed after it.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class Physics2DTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>A circle of radius 0.5 scaled to 2 at the origin and a 2 x 1 box turned 90 degrees about z at x = 5.</summary>
    private static (CircleCollider2D Circle, BoxCollider2D Box) BuildScene()
    {
        var circleNode = new Node("circle");
        // The scale is uneven on purpose: the larger of 4 and 2 counts, so radius 0.5 becomes 2 in
        // each direction and (0, -2) lies on the outline.
        circleNode.Transform.LocalScale = new Vector3(4, 2, 1);
        var circle = circleNode.AddBehaviour<CircleCollider2D>();
        var boxNode = new Node("box");
        // The z of 3 must not matter to 2D queries.
        boxNode.Transform.Position = new Vector3(5, 0, 3);
        boxNode.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var box = boxNode.AddBehaviour<BoxCollider2D>();
        // The quarter turn swaps the sides, so in the world the box spans x from 4.5 to 5.5 and y
        // from -1 to 1. That is why (5, 0.95) is inside and (5.6, 0) is not.
        box.Size = new Vector2(2, 1);
        return (circle, box);
    }

    [Theory]
    [InlineData(0f, 0f, "circle")]
    [InlineData(1.9f, 0f, "circle")]
    [InlineData(0f, -2f, "circle")]
    [InlineData(2.1f, 0f, null)]
    [InlineData(5f, 0.95f, "box")]
    [InlineData(5.45f, 0f, "box")]
    [InlineData(5.6f, 0f, null)]
    [InlineData(5f, 1.1f, null)]
    public void A_point_is_inside_the_shape_that_holds_it(float x, float y, string? expected)
    {
        BuildScene();
        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(x, y))?.Node.Name);
    }

    [Fact]
    public void Point_queries_honour_masks_and_triggers()
    {
        var (circle, box) = BuildScene();
        circle.Node.Layer = 8;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero, ~(1 << 8)));
        Assert.Same(circle, Physics2D.OverlapPoint(Vector2.Zero, 1 << 8));
        box.IsTrigger = true;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 0)));
        // Triggers are left out by default, as the null above shows, and are found only with
        // Collide.
        Assert.Same(box, Assert.Single(Physics2D.OverlapPointAll(new Vector2(5, 0), triggers: QueryTriggerInteraction.Collide)));
    }

    [Fact]
    public void A_ray_meets_the_circle_then_the_turned_box()
    {
        BuildScene();
        // The direction has length 2, yet distances come out in world units: from x = -5 the
        // circle's edge at -2 is 3 away and the box's side at 4.5 is 9.5 away.
        var hits = Physics2D.RaycastAll(new Vector2(-5, 0), new Vector2(2, 0));
        Assert.Equal(["circle", "box"], hits.Select(h => h.Node.Name));
        Assert.Equal(3f, hits[0].Distance, 4);
        Assert.Equal(new Vector2(-2, 0), hits[0].Point);
        Assert.Equal(-Vector2.UnitX, hits[0].Normal);
        Assert.Equal(9.5f, hits[1].Distance, 4);
        Assert.Equal(-1f, hits[1].Normal.X, 4);

        // 2.9 ends just short of the circle at 3.
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, out _, distance: 2.9f));
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), -Vector2.UnitX, out _));
        Assert.True(Physics2D.Raycast(new Vector2(5, -5), Vector2.UnitY, out var fromBelow));
        Assert.Equal(("box", 4f), (fromBelow.Node.Name, fromBelow.Distance));
        Assert.Equal(-Vector2.UnitY, fromBelow.Normal);
    }

    [Fact]
    public void A_ray_that_starts_inside_meets_that_collider_at_its_origin()
    {
        BuildScene();
        // The origin is inside the circle, so there is no entry point: the hit has distance 0, the
        // origin as its point and the reversed ray direction as its normal.
        Assert.True(Physics2D.Raycast(new Vector2(0.5f, 0), Vector2.UnitX, out var hit));
        Assert.Equal(("circle", 0f), (hit.Node.Name, hit.Distance));
        Assert.Equal(new Vector2(0.5f, 0), hit.Point);
        Assert.Equal(-Vector2.UnitX, hit.Normal);
    }
}
