/*
 * Checks 3D raycasts: the nearest hit with its point, normal and distance, the order of all hits,
 * and the filters by layer, trigger and enabled state. Box and Sphere create solid colliders that
 * the static Physics3D finds while the fixture's host is alive. RayCases holds the geometry as
 * rows, which one theory runs against the scene of BuildScene; the other tests place their own
 * nodes.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// The sine and cosine of 45 degrees, about 0.7071, which are the components of the unit normal
    /// on the turned box.
    /// </summary>
    private static readonly float Half = MathF.Sqrt(0.5f);
    private readonly EngineFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    private static Node Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = node.AddBehaviour<BoxCollider>();
        box.Size = size;
        // Rays pass triggers by default, so the helpers make the collider solid explicitly.
        box.IsTrigger = false;
        return node;
    }

    private static Node Sphere(string name, Vector3 position, float radius)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        var sphere = node.AddBehaviour<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = false;
        return node;
    }

    /// <summary>A 2-unit box at the origin, the same box turned 45 degrees about y at x = 10, a unit sphere at y = 10 and a box behind it.</summary>
    private static void BuildScene()
    {
        Box("box", Vector3.Zero, new Vector3(2, 2, 2));
        Box("turned", new Vector3(10, 0, 0), new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Sphere("sphere", new Vector3(0, 10, 0), 1f);
        Box("behind", new Vector3(0, 10, 5), new Vector3(2, 2, 2));
    }

    /// <summary>
    /// Each row gives a name for messages, origin, direction, expected node, distance and normal. A
    /// null node means no hit; the distance and normal of such a row are not read.
    /// </summary>
    public static IEnumerable<object?[]> RayCases()
    {
        Vector3 back = -Vector3.UnitZ;
        // The box reaches from -1 to 1, so its near face is 9 away from z = -10.
        yield return ["face on", new Vector3(0, 0, -10), Vector3.UnitZ, "box", 9f, back];
        // x = 1 lies exactly in the side face's plane and still counts as a hit; 1.01 in the next
        // row does not.
        yield return ["along the box's edge", new Vector3(1, 0, -10), Vector3.UnitZ, "box", 9f, back];
        yield return ["just beside the box", new Vector3(1.01f, 0, -10), Vector3.UnitZ, null, 0f, Vector3.Zero];
        yield return ["pointing away", new Vector3(0, 0, -10), -Vector3.UnitZ, null, 0f, Vector3.Zero];
        // The ray must cover 4 in x to reach the face at -1 and covers 4 in z meanwhile, so the
        // distance is 4√2, about 5.66. The direction is not of unit length, yet the distance is in
        // world units.
        yield return ["slanted into the side face", new Vector3(-5, 0, -4), new Vector3(1, 0, 1), "box", 4f * MathF.Sqrt(2f), -Vector3.UnitX];
        // Turned by 45 degrees, the box has its edge √2 in front of its centre. Half a unit to the
        // side the face has receded by 0.5, so it is met at z = 0.5 - √2, which is 10.5 - √2,
        // about 9.09, from the origin.
        yield return ["turned box, on a slanted face", new Vector3(10.5f, 0, -10), Vector3.UnitZ, "turned", 10.5f - MathF.Sqrt(2f), new Vector3(Half, 0, -Half)];
        yield return ["sphere centre on", new Vector3(0, 10, -10), Vector3.UnitZ, "sphere", 9f, back];
        // At 0.6 off centre the unit sphere's surface is √(1 - 0.36) = 0.8 in front of its centre,
        // so the distance is 10 - 0.8 = 9.2.
        yield return ["sphere off centre", new Vector3(0.6f, 10, -10), Vector3.UnitZ, "sphere", 9.2f, new Vector3(0.6f, 0, -0.8f)];
        // A collider that holds the origin is passed over, unlike in the 2D queries, so the first
        // hit is the box face at z = 4.
        yield return ["from inside the sphere, the box behind it", new Vector3(0, 10, 0), Vector3.UnitZ, "behind", 4f, back];
        yield return ["from inside a box, nothing", new Vector3(0, 0, 0), -Vector3.UnitX, null, 0f, Vector3.Zero];
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void The_nearest_hit_has_the_entry_point_normal_and_distance(string name, Vector3 origin, Vector3 direction, string? expected, float distance, Vector3 normal)
    {
        BuildScene();
        var ray = new Ray(origin, direction);
        bool hit = Physics3D.Raycast(ray, out var result);
        Assert.True(hit == expected is not null, $"{name}: {(hit ? result.Node.Name : "no hit")}");
        if (!hit) return;
        Assert.Equal(expected, result.Node.Name);
        Assert.Equal(distance, result.Distance, 3);
        Assert.True(Vector3.Distance(normal, result.Normal) < 1e-4f, $"{name}: normal {result.Normal}");
        // The point must lie on the ray at the expected distance. For the slanted row this also
        // needs GetPoint to measure along a unit direction.
        Assert.True(Vector3.Distance(ray.GetPoint(distance), result.Point) < 1e-4f, $"{name}: point {result.Point}");
    }

    [Fact]
    public void All_hits_come_nearest_first_within_the_distance_inclusive()
    {
        // The far box is created first, so the expected order can only come from sorting by
        // distance.
        Box("far", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        Sphere("near", new Vector3(0, 0, 0), 1f);
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);

        Assert.Equal(["near", "far"], Physics3D.RaycastAll(ray).Select(h => h.Node.Name));
        // The sphere is met at 9 and the box at 14, so 13.9 leaves only the sphere.
        Assert.Equal(["near"], Physics3D.RaycastAll(ray, maxDistance: 13.9f).Select(h => h.Node.Name));
        // The limit is inclusive: a hit at exactly 9 counts, while 8.99 is too short.
        Assert.True(Physics3D.Raycast(ray, out _, maxDistance: 9f));
        Assert.False(Physics3D.Raycast(ray, out _, maxDistance: 8.99f));
        // A ray without direction hits nothing here, whereas the 2D query treats it as a point
        // test.
        Assert.Empty(Physics3D.RaycastAll(new Ray(ray.Origin, Vector3.Zero)));
    }

    [Fact]
    public void Masks_skip_layers_and_the_default_mask_skips_ignore_raycast()
    {
        var onEight = Box("eight", Vector3.Zero, new Vector3(2, 2, 2));
        onEight.Layer = 8;
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);

        Assert.True(Physics3D.Raycast(ray, out _, layerMask: 1 << 8));
        Assert.False(Physics3D.Raycast(ray, out _, layerMask: ~(1 << 8)));
        onEight.Layer = LayerMask.IgnoreRaycastLayer;
        // No mask is passed, so the default one applies and leaves this layer out; AllLayers below
        // includes it.
        Assert.False(Physics3D.Raycast(ray, out _));
        Assert.True(Physics3D.Raycast(ray, out _, layerMask: LayerMask.AllLayers));
    }

    [Fact]
    public void Triggers_are_hit_only_when_asked_and_disabled_colliders_never()
    {
        var node = Sphere("zone", Vector3.Zero, 1f);
        var sphere = node.GetBehaviour<SphereCollider>()!;
        sphere.IsTrigger = true;
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);

        Assert.False(Physics3D.Raycast(ray, out _));
        Assert.True(Physics3D.Raycast(ray, out var hit, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(sphere, hit.Collider);
        sphere.Enabled = false;
        // Collide is passed so that being a trigger cannot explain the miss.
        Assert.False(Physics3D.Raycast(ray, out _, triggers: QueryTriggerInteraction.Collide));
        // Enabled again first, so that the inactive node is the only reason for the last miss.
        sphere.Enabled = true;
        node.SetActive(false);
        Assert.False(Physics3D.Raycast(ray, out _, triggers: QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_scaled_sphere_is_hit_at_its_scaled_radius()
    {
        var node = Sphere("big", Vector3.Zero, 0.5f);
        // The largest scale counts for the whole sphere: 0.5 * 4 = 2, so it is met at 10 - 2 = 8
        // although the ray runs along z, where the scale is 1.
        node.Transform.LocalScale = new Vector3(1, 4, 1);
        Assert.True(Physics3D.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Equal(8f, hit.Distance, 4);
    }
}
