/*
 * Checks when colliders report OnTriggerEnter, and to whom. Sphere and Box each build a tagged
 * node with a collider and an EnterLog that records the contacts its node receives; a test places
 * or changes such nodes, runs FixedStep and counts the recorded contacts. Contacts are found
 * during a step, so a change of position, scale or active state shows in the logs only after the
 * next FixedStep.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public TriggerTests() => Time.FixedDeltaTime = 0.02f;

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// The frame time equals the FixedDeltaTime set in the constructor, so one call stands for one
    /// fixed step.
    /// </summary>
    private void FixedStep() => m_engine.Host.Step(0.02f);

    private sealed class EnterLog : Behaviour, ITriggerListener
    {
        public List<TriggerContact> Contacts { get; } = new();

        public void OnTriggerEnter(TriggerContact contact) => Contacts.Add(contact);
    }

    private static (Node Node, EnterLog Log) Sphere(string tag, Vector3 position, float radius = 0.5f)
    {
        var node = new Node(tag) { Tag = tag };
        node.Transform.Position = position;
        node.AddBehaviour<SphereCollider>().Radius = radius;
        return (node, node.AddBehaviour<EnterLog>());
    }

    /// <summary>
    /// Quaternion.Identity is not a compile-time constant and cannot be a default argument, so null
    /// stands for an unturned box.
    /// </summary>
    private static (Node Node, EnterLog Log) Box(string tag, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var node = new Node(tag) { Tag = tag };
        node.Transform.Position = position;
        node.Transform.Rotation = rotation ?? Quaternion.Identity;
        node.AddBehaviour<BoxCollider>().Size = size;
        return (node, node.AddBehaviour<EnterLog>());
    }

    [Fact]
    public void Entering_a_trigger_tells_both_sides_once_with_the_other_nodes_tag()
    {
        var (zone, zoneLog) = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        var (player, playerLog) = Sphere("Player", new Vector3(5, 0, 0));
        FixedStep();
        Assert.Empty(zoneLog.Contacts);

        // The zone's face is at x = 1 and the sphere now reaches 1.4 - 0.5 = 0.9. The second step
        // finds the same overlap again and must not report it again.
        player.Transform.Position = new Vector3(1.4f, 0, 0);
        FixedStep();
        FixedStep();
        Assert.Equal("Player", Assert.Single(zoneLog.Contacts).OtherTag);
        Assert.Same(zone, Assert.Single(playerLog.Contacts).OtherNode);

        // The step taken outside ends the overlap; without it the return to the centre would count
        // as the same stay and add no second contact.
        player.Transform.Position = new Vector3(5, 0, 0);
        FixedStep();
        player.Transform.Position = Vector3.Zero;
        FixedStep();
        Assert.Equal(2, zoneLog.Contacts.Count);
    }

    /// <summary>
    /// The box's corner is at (1, 1). From (1.4, 1.4) it is about 0.566 away, over the radius of
    /// 0.5, although the sphere's extent along each single axis does overlap the box; from (1.2,
    /// 1.2) it is about 0.283 away.
    /// </summary>
    [Theory]
    [InlineData(1.45f, 0f, true)]       // sphere reaches the face
    [InlineData(1.6f, 0f, false)]
    [InlineData(1.4f, 1.4f, false)]     // beyond the corner: the closest point is farther than the radius
    [InlineData(1.2f, 1.2f, true)]
    public void A_sphere_overlaps_a_box_when_the_closest_point_is_within_its_radius(float x, float y, bool overlaps)
    {
        var (_, zoneLog) = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        Sphere("Ball", new Vector3(x, y, 0));
        FixedStep();
        Assert.Equal(overlaps, zoneLog.Contacts.Count == 1);
    }

    /// <summary>
    /// Box A ends at x = 1. At distance 2.1 an unturned B starts at 1.1 and misses it, while a
    /// turned B starts at 2.1 - 1.414 = 0.686 and overlaps. At 2.5 the turned corner starts at
    /// 1.086 and misses.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.1f, false)]
    [InlineData(45f, 2.1f, true)]   // turned 45 degrees, the corner reaches 1 + 1.414
    [InlineData(45f, 2.5f, false)]
    public void Turned_boxes_are_tested_along_their_own_axes(float degrees, float distance, bool overlaps)
    {
        var (_, log) = Box("A", Vector3.Zero, new Vector3(2, 2, 2));
        Box("B", new Vector3(distance, 0, 0), new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f));
        FixedStep();
        Assert.Equal(overlaps, log.Contacts.Count == 1);
    }

    [Fact]
    public void Disabled_colliders_and_pairs_without_a_trigger_stay_quiet()
    {
        // The centres are 0.5 apart and the radii add up to 1, so the spheres overlap throughout
        // and any silence comes from the flags or the inactive node.
        var (_, log) = Sphere("A", Vector3.Zero);
        var (b, _) = Sphere("B", new Vector3(0.5f, 0, 0));
        foreach (Collider c in new[] { log.GetBehaviour<SphereCollider>()!, b.GetBehaviour<SphereCollider>()! })
            c.IsTrigger = false;
        FixedStep();
        Assert.Empty(log.Contacts);

        b.GetBehaviour<SphereCollider>()!.IsTrigger = true;
        b.SetActive(false);
        FixedStep();
        Assert.Empty(log.Contacts);
        b.SetActive(true);
        FixedStep();
        // A's own collider is still no trigger: one trigger in the pair is enough for A to be
        // told.
        Assert.Single(log.Contacts);
    }

    [Fact]
    public void Scale_grows_the_shapes()
    {
        var (_, log) = Sphere("A", Vector3.Zero, radius: 0.5f);
        var (b, _) = Sphere("B", new Vector3(2f, 0, 0), radius: 0.5f);
        FixedStep();
        Assert.Empty(log.Contacts);
        // Scale 3 makes B's radius 1.5. With A's 0.5 that adds up to exactly the distance of 2, so
        // spheres that just touch count as overlapping.
        b.Transform.LocalScale = new Vector3(3f);
        FixedStep();
        Assert.Single(log.Contacts);
    }
}
